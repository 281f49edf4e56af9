using System.Collections;
using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>
/// The picture every device shows for a player: the profile picture the backend has on record,
/// else the stock picture the player's id picks, else (nothing downloadable) the generated stock
/// picture of that same number. One rule for the local player and the opponents alike.
/// </summary>
public static class PlayerPictures
{
    /// <summary>The stock picture (1 to 27) of a player with none on record, from the player's id.</summary>
    public static int StockNumber(string id)
    {
        uint h = 2166136261;
        foreach (char c in id) h = (h ^ c) * 16777619;
        return (int)(h % 27) + 1;
    }

    /// <summary>Shown until the download comes, and when nothing could be downloaded.</summary>
    public static Picture Fallback(string id) => StockAvatars.All[(StockNumber(id) - 1) % StockAvatars.All.Length];

    /// <summary>Where this host finds the stock pictures: beside the backend it talks to.</summary>
    public static string StockRoot(GameHost host) => host.Config.AvatarRootURL;

    /// <summary>Looks the player up and downloads the picture; <paramref name="done"/> always gets one.</summary>
    public static IEnumerator Fetch(GameHost host, string id, Action<Picture> done)
    {
        var details = Api.ClientFor(host).Post("api/player/details", ("playerid", id));
        yield return details;
        string? photo = null;
        if (!details.Succeeded) Log.Error("Player details failed: " + details.error);
        else
        {
            var reply = JsonReply.Parse(details.text);
            if (reply["message"] == "All Details Fetched Successfully") photo = reply.Node("playerdata")["photo"];
            // No picture on record ("null", empty): straight to a stock one.
            if (!Uri.TryCreate(photo, UriKind.Absolute, out _)) photo = null;
        }
        // Two tries, the profile picture and then a stock one.
        foreach (var url in new[] { photo, StockRoot(host) + StockNumber(id).ToString(CultureInfo.InvariantCulture) + ".png" })
        {
            if (string.IsNullOrEmpty(url)) continue;
            var download = Api.ClientFor(host).DownloadPicture(url);
            yield return download;
            if (download.Succeeded && download.picture != null)
            {
                done(download.picture);
                yield break;
            }
            Log.Error("Player picture failed: " + download.error);
        }
        done(Fallback(id));
    }
}
