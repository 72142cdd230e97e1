using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// Opens a configured web address with the system's opener. Only a well-formed absolute http or
/// https address goes out: anything else (another scheme, an empty value, text that is no address,
/// an address with spaces, quotes or control characters) is refused with a log line and a notice.
/// </summary>
public static class WebLinks
{
    /// <summary>Longer values are not addresses anyone configured on purpose.</summary>
    public const int MaxLength = 2048;

    public const string RefusedNotice = "This link cannot be opened.";

    public const string NoOpenerNotice = "No program was found to open the link.";

    /// <summary>Whether <paramref name="address"/> may be handed to the system; when not, <paramref name="reason"/> says why.</summary>
    public static bool IsOpenable(string? address, out string reason)
    {
        if (string.IsNullOrEmpty(address))
        {
            reason = "it is empty";
            return false;
        }

        if (address.Length > MaxLength)
        {
            reason = "it is longer than " + MaxLength + " characters";
            return false;
        }

        for (var i = 0; i < address.Length; i++)
        {
            var c = address[i];
            if (c <= ' ' || c == '\u007f' || char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '`' or '<' or '>' or '\\')
            {
                reason = "it holds a space, a quote or a control character";
                return false;
            }

            // Invisible characters (direction marks and overrides, zero-width spaces) and a lone
            // surrogate make an address show as another one.
            var paired = char.IsHighSurrogate(c) ? i + 1 < address.Length && char.IsLowSurrogate(address[i + 1])
                : char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(address[i - 1]);
            if (char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format || (char.IsSurrogate(c) && !paired))
            {
                reason = "it holds an invisible format character (U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + ")";
                return false;
            }
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            reason = "it is not an address";
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            reason = "only http and https addresses are opened, not " + uri.Scheme;
            return false;
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "it names no host";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    /// <summary>
    /// Opens <paramref name="address"/>, the value of the configuration key <paramref name="key"/>,
    /// exactly as configured; refuses it as described above. True when the opener was started.
    /// </summary>
    public static bool Open(string? address, string key)
    {
        if (!IsOpenable(address, out var reason))
        {
            EngineServices.Log.Error("link " + key + " not opened: " + reason + " (" + Quote(address) + ")");
            EngineServices.Notices.Show(RefusedNotice);
            return false;
        }

        if (!EngineServices.Opener.Open(address!))
        {
            EngineServices.Notices.Show(NoOpenerNotice);
            return false;
        }

        return true;
    }

    private static string Quote(string? value) => LogText.Quote(value);
}
