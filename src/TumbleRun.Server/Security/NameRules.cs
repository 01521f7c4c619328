using System.Globalization;
using System.Text;

namespace TumbleRun.Server.Security;

/// <summary>What a player name must be: 3 to 20 characters once trimmed, no control or format
/// characters, no broken text, and already in normalised (composed) form.</summary>
public static class NameRules
{
    public const int MinLength = 3, MaxLength = 20;

    /// <summary>The name as it will be stored, or null with the reason it is refused.</summary>
    public static string? Check(string? raw, out string? reason)
    {
        string name = (raw ?? "").Trim();
        int length = 0;
        for (int i = 0; i < name.Length; i++)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                reason = "The name is not valid text.";
                return null;
            }
            i += used - 1;
            length++;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    reason = "The name contains control or format characters.";
                    return null;
            }
        }
        if (length < MinLength || length > MaxLength)
        {
            reason = $"The name must be {MinLength} to {MaxLength} characters long.";
            return null;
        }
        if (!name.IsNormalized(NormalizationForm.FormC))
        {
            reason = "The name is not in normalised (composed) form.";
            return null;
        }
        reason = null;
        return name;
    }
}
