using Dentwork.Core;

namespace Dentwork.Game.Services;

/// <summary>Turns a store link into the application id the attribution client reports.</summary>
public static class GameId
{
    private const string DetailsPath = "/store/apps/details?id=&hl=en";

    public static string ID(string gamelink) => AndroidID(gamelink);

    /// <summary>
    /// The "id" query value of the link. Walking the link against the store's address template breaks as
    /// soon as a link carries more than the template ("&amp;hl=en&amp;gl=US" ran past its end), so the id is
    /// read as what it is: a query value. A link without one gives "".
    /// </summary>
    public static string AndroidID(string gamelink)
    {
        string template = StoreWeb() + DetailsPath;
        Log.Info($"{template.Length} - {gamelink?.Length ?? 0}");
        if (string.IsNullOrEmpty(gamelink))
        {
            return "";
        }
        int query = gamelink.IndexOf('?', StringComparison.Ordinal);
        if (query < 0)
        {
            return "";
        }
        int end = gamelink.IndexOf('#', query);
        string q = end < 0 ? gamelink[(query + 1)..] : gamelink[(query + 1)..end];
        foreach (string pair in q.Split('&'))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string key = eq < 0 ? pair : pair[..eq];
            if (key == "id")
            {
                string value = eq < 0 ? "" : pair[(eq + 1)..];
                try
                {
                    return Uri.UnescapeDataString(value.Replace('+', ' '));
                }
                catch (UriFormatException)
                {
                    return value;
                }
            }
        }
        return "";
    }

    private static string StoreWeb() => Engine.Current?.TryService<ServicesConfig>()?.Settings.storeWeb ?? new ServicesSettingsFile().storeWeb;
}
