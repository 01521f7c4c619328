using Microsoft.Extensions.Configuration;
using TumbleRun.Desktop;
using TumbleRun.Desktop.Audio;
using TumbleRun.Desktop.Smoke;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Storage;

return DesktopProgram.Run(args);

namespace TumbleRun.Desktop
{
    internal static class DesktopProgram
    {
        public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

        private static LogFile? _logFile;

        public static int Run(string[] args)
        {
            // An error on another thread ends the process: it gets the same short report.
            AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            {
                if (e.ExceptionObject is Exception error)
                    Environment.Exit(CrashReport.Handle(error, _logFile, Console.Error));
            };
            try
            {
                return RunGame(args);
            }
            catch (Exception e)
            {
                return CrashReport.Handle(e, _logFile, Console.Error);
            }
            finally
            {
                _logFile?.Dispose();
            }
        }

        private static int RunGame(string[] args)
        {
            var parsed = CommandLine.Parse(args);
            if (parsed.ShowHelp)
            {
                Console.Out.Write(CommandLine.HelpText);
                return ExitOk;
            }
            if (parsed.ShowVersion)
            {
                Console.Out.WriteLine(BuildInfo.Text);
                return ExitOk;
            }
            if (parsed.Error != null) return Fail(ExitUsage, parsed.Error + " (see --help)");

            // The display is probed (a throwaway OpenGL context) while the settings, the data
            // folder and the world are set up: none of them needs it, and only the window waits
            // for it. Writing the icon or the sounds needs no display, so it is not probed then.
            bool files = parsed.Overrides.ContainsKey(SettingKeys.WriteIcon) || parsed.Overrides.ContainsKey(SettingKeys.RenderSounds);
            var displayCheck = files ? null : Task.Run(DisplayCheck.Problem);
            try
            {
                return Play(parsed, displayCheck);
            }
            finally
            {
                // Never leave while the probe is still talking to the display.
                if (displayCheck != null) ((IAsyncResult)displayCheck).AsyncWaitHandle.WaitOne();
            }
        }

        private static int Play(ParsedCommandLine parsed, Task<string?>? displayCheck)
        {
            IConfiguration config;
            try
            {
                config = new ConfigurationBuilder()
                    .SetBasePath(AppContext.BaseDirectory)
                    .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
                    .AddEnvironmentVariables("TUMBLERUN_")
                    .AddCommandLine(parsed.ToConfigurationArgs())
                    .Build();
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
            {
                return Fail(ExitUsage, $"appsettings.json could not be read: {e.Message}");
            }
            var settings = Settings.FromConfiguration(config, out var error);
            if (error != null) return Fail(ExitUsage, error);
            if (settings.RenderSounds is { } soundDir) return SoundFiles.Render(soundDir, Console.Out, Console.Error);
            if (settings.WriteIcon is { } iconDir) return IconFiles.Write(iconDir, Console.Out, Console.Error);

            var log = new Log();
            log.AddLineSink(ConsoleLog.Sink(settings.Verbose, Console.Out, Console.Error));
            string dataFolder;
            try { dataFolder = DataFolder.Resolve(settings.DataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
            {
                return Fail(ExitUsage, $"TumbleRun: the data folder cannot be used: {e.Message}");
            }
            // One game per data folder: a second one says so and leaves, so that neither writes
            // over the other's saves.
            using var folderLock = DataFolderLock.TryTake(dataFolder, log);
            if (folderLock == null)
                return Fail(ExitFailure, $"TumbleRun: another TumbleRun is already using the data folder {dataFolder}; close it, or pass --data-dir for another folder.");
            try
            {
                _logFile = LogFile.Open(dataFolder, BuildInfo.Text);
                log.AddLineSink(_logFile.Add);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"TumbleRun: no log file in {dataFolder} ({e.Message}); the game runs on without one");
            }
            using var store = SettingsStore.Open(dataFolder, log);
            using var online = OnlineServices.Open(settings, dataFolder, log);
            var options = new WorldOptions
            {
                Log = log,
                Random = settings.Seed is ulong seed ? new Rng(seed) : Rng.FromClock(),
                Settings = store,
                DataFolder = dataFolder,
                Config = config,
                Scenes = settings.Scene == SceneChoice.Smoke ? SmokeScene.Scenes : GameScenes.All,
                ScreenSize = new System.Numerics.Vector2(settings.Width, settings.Height),
                Online = online.Endpoint,
            };
            using var host = new GameHost(options);
            host.World.Display.Fullscreen = settings.Fullscreen;
            host.World.Display.ShowFps = settings.ShowFps;
            using var signals = new QuitSignals(host.World);
            var window = new GameWindow(settings, host, log);
            if ((displayCheck != null ? displayCheck.GetAwaiter().GetResult() : DisplayCheck.Problem()) is { } problem)
                return Fail(ExitFailure, problem);
            // The world is made ready on a worker thread while the window opens and the renderers
            // load; the frame loop waits for it before the first step, and from then on only the
            // main thread touches the world. Every physics path (and the rest of the warm-up) is
            // compiled before the first scene, so the first cars do not stutter.
            var worldReady = Task.Factory.StartNew(() =>
            {
                host.WarmUp();
                host.Start();
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            try
            {
                // The built-in server starts once the first frame is up, so it never slows it.
                window.Run(worldReady, online.StartBuiltInServer);
            }
            catch (DisplayException e)
            {
                return Fail(ExitFailure, "TumbleRun: " + e.Message);
            }
            finally
            {
                // The world is saved only once nothing else is building it.
                ((IAsyncResult)worldReady).AsyncWaitHandle.WaitOne();
                // Every way out (Escape, the window closed, --frames, a signal) saves everything.
                host.Dispose();
                store.Flush();
                signals.Finished();
            }
            return ExitOk;
        }

        private static int Fail(int code, string message)
        {
            _logFile?.Add(LogLevel.Error, message);
            Console.Error.WriteLine(message);
            return code;
        }
    }
}
