using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// The device's language as the desktop says it, and the one culture the game formats with. The game's texts come
/// from its own tables, so the device's culture decides only which table is shown first; numbers, times and
/// comparisons stay the same on every device (a comma for a point, or other digits, would break the files and
/// the labels' kept strings alike).
/// </summary>
public static class DeviceLocale
{
    /// <summary>
    /// The language of messages: LC_ALL, else LC_MESSAGES, else LANG, as the C library picks it ("de_DE.UTF-8@euro"
    /// gives "de-DE"); "" for the C or POSIX locale, or when none is set.
    /// </summary>
    public static string FromEnvironment(Func<string, string?> environment)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrEmpty(value)) continue;
            int cut = value.IndexOfAny(new[] { '.', '@' });
            if (cut >= 0) value = value[..cut];
            if (value is "C" or "POSIX" or "") return "";
            return value.Replace('_', '-');
        }
        return "";
    }

    /// <summary>The device's language from the environment, else the culture the runtime found.</summary>
    public static string Current()
    {
        var fromEnvironment = FromEnvironment(Environment.GetEnvironmentVariable);
        return fromEnvironment.Length > 0 ? fromEnvironment : CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>Formats and compares with the invariant culture on every thread of the process, from now on.</summary>
    public static void UseInvariantFormatting()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }
}
