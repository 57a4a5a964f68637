namespace Mewlark.Game.Platform;

/// <summary>Opens web pages whose addresses come from settings; only well-formed https addresses leave the game.</summary>
public static class ExternalLinks
{
    public static bool IsSafe(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && uri.Scheme == Uri.UriSchemeHttps
        && !string.IsNullOrEmpty(uri.Host)
        && string.IsNullOrEmpty(uri.UserInfo);

    public static bool Open(string address)
    {
        if (!IsSafe(address))
        {
            Log.Warn($"Link refused, not an https address: {address}");
            return false;
        }
        return Engine.Platform.Application.OpenURL(address);
    }
}
