using System.Numerics;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.UI;

/// <summary>A headless world with a 540×960 view, where one canvas unit is one pixel, and
/// helpers to place widgets by their top-left corner.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 540, float height = 960) =>
        Host = new GameHost(new WorldOptions { RethrowErrors = true, Random = new Rng(1), ScreenSize = new Vector2(width, height) });

    public GameHost Host { get; }

    public World World => Host.World;

    /// <summary>Names of the buttons clicked, in order.</summary>
    public List<string> Clicks { get; } = new();

    public SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = World.CreateObject(name);
        o.Add(new Canvas { SortOrder = sortOrder });
        return o;
    }

    public static SceneObject Rect(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.AddChild(name);
        o.AddComponent<UiRect>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return o;
    }

    public SceneObject Button(SceneObject parent, string name, float x, float y, float w = 100, float h = 60)
    {
        var o = Rect(parent, name, x, y, w, h);
        var image = o.Add(new Image());
        o.Add(new Button { TargetImage = image }).AddListener(() => Clicks.Add(name));
        return o;
    }

    /// <summary>A panel that takes the pointer and so blocks what lies beneath.</summary>
    public static SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = Rect(parent, name, x, y, w, h);
        o.Add(new Image { RaycastTarget = true });
        return o;
    }

    public void Tap(float x, float y) => Host.Tap(new Vector2(x, y));

    public void Dispose() => Host.Dispose();
}
