/*
 * Keeps the player's picture in step between the panel, GameManager and the backend.
 * LoadImageProfile tries a download by stored name, then by stored address. A picked, typed or
 * dropped file goes through OnFileDropped, which decodes it into sprites and passes the raw bytes
 * to upload_pro_image. That starts Upload, which puts sprites on screen only after the backend
 * confirms, so sprites must be set before the bytes are handed over. The _picking and _uploading
 * flags keep a second chooser or upload from starting while one is pending.
 */
using System.Collections;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>The profile picture: shows the stored one, takes a new one from a file and uploads it.</summary>
public sealed class EditProfileController : Behaviour
{
    public const int GalleryMaxSide = 512;

    public Node loading = null!;
    public Image Pro_Pic = null!;
    public Image ProfilePhotoPanel = null!;
    public Window Dialog = null!;
    /// <summary>Where a picture's path is typed when the desktop has no file chooser.</summary>
    public Window PathWindow = null!;
    public InputField PathField = null!;
    /// <summary>
    /// The picture Upload shows once the backend accepts it; while it is null, upload_pro_image
    /// refuses to start.
    /// </summary>
    public Picture? sprites;
    public Picture? hello;
    public string PicURl => Host.Config.ProfilePictureRootURL;

    private bool _picking;
    private bool _uploading;

    public void LoadImageProfile() => StartCoroutine(LoadProfilePicture());

    private IEnumerator LoadProfilePicture()
    {
        yield return new WaitForSeconds(0.1f);
        var first = Api.ClientFor(Host).DownloadPicture(PlayerPrefs.GetString("pic_name"));
        yield return first;
        // A picture found under its stored name ends the routine here, so only the fallback route
        // below uploads anything.
        if (first.Succeeded && first.picture is { } pic)
        {
            Pro_Pic.Sprite = pic;
            ProfilePhotoPanel.Sprite = pic;
            GameManager.For(Host).avatarMy = pic;
            yield break;
        }
        string fallback = PlayerPrefs.GetString("pic_url");
        // A stored address of ten characters or fewer counts as not set, and the panel keeps the
        // picture it has.
        if (fallback.Length < 11) yield break;
        var second = Api.ClientFor(Host).DownloadPicture(fallback);
        yield return second;
        if (!second.Succeeded || second.picture is not { } again)
        {
            Log.Error(second.error ?? "Picture download failed");
            yield break;
        }
        Pro_Pic.Sprite = again;
        GameManager.For(Host).avatarMy = again;
        ProfilePhotoPanel.Sprite = Pro_Pic.Sprite;
        // Has to be set before the upload below, which stops with an error when sprites is null.
        sprites = again;
        // The downloaded bytes are already an encoded picture; they go up as they came.
        if (second.data != null) upload_pro_image(second.data);
    }

    /// <summary>This desktop has no camera: the picture comes from a file as from the gallery.</summary>
    public void GetPictureFromCamera() => GetPictureFromGallery();

    public void GetPictureFromGallery()
    {
        if (_picking) return;
        Log.Info("Permission result: Granted");
        if (!Host.Platform.CanPickFile)
        {
            // Without a file chooser the request ends in the path window, and UseTypedPath carries
            // on from there.
            PathField.text = "";
            PathWindow.Show();
            return;
        }
        _picking = true;
        Host.Platform.PickFile("Select a PNG image", path =>
        {
            // Cleared before the path is checked, so an empty result still lets the player open
            // the chooser again.
            _picking = false;
            if (!string.IsNullOrEmpty(path)) OnFileDropped(path);
        });
    }

    /// <summary>The path window's button: the typed (or pasted) path, quotes and "file://" allowed.</summary>
    public void UseTypedPath()
    {
        string path = PathField.text.Trim().Trim('"', '\'');
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) path = Uri.UnescapeDataString(path["file://".Length..]);
        if (path.StartsWith('~')) path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        if (path.Length == 0) return;
        if (!File.Exists(path))
        {
            if (Scene is { } scene) Toast.Show(scene, "No file at that path");
            return;
        }
        PathWindow.Hide();
        OnFileDropped(path);
    }

    /// <summary>An image file dropped on the window, or picked: load it, then upload its bytes as they are.</summary>
    public void OnFileDropped(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Could not read picture file: " + e.Message);
            return;
        }
        // The signature check runs before Decode, so a file of another format is turned away
        // without decoding. A refusal leaves sprites and the loading node as they were.
        if (!Picture.LooksLikePngOrJpeg(bytes) || Picture.Decode(bytes, Path.GetFileName(path)) is not { } pic)
        {
            Log.Warning("Not a PNG or JPEG picture: " + Path.GetFileName(path));
            if (Scene is { } scene) Toast.Show(scene, "Please choose a PNG or JPEG picture");
            return;
        }
        // Only the copy kept for display is shrunk; the upload below sends the file's own bytes.
        sprites = Shrink(pic, GalleryMaxSide);
        hello = sprites;
        loading.SetActive(true);
        upload_pro_image(bytes);
    }

    public void upload_pro_image(byte[] bytes)
    {
        loading.SetActive(true);
        if (sprites == null)
        {
            Log.Error("OOPS, Image is empty!!!!");
            loading.SetActive(false);
            return;
        }
        // Leaves the loading node on, because the upload already running switches it off when it
        // ends.
        if (_uploading) return;
        StartCoroutine(Upload(bytes));
    }

    private IEnumerator Upload(byte[] bytes)
    {
        _uploading = true;
        string pid = PlayerPrefs.GetString("PID");
        var request = Api.ClientFor(Host).PostMultipart("api/player/profile/image/update", new[] { ("playerid", pid) },
            "profile_img", "pp" + pid + ".jpg", bytes, "image/jpg");
        yield return request;
        // Cleared before the reply is judged, so a failed request does not block the next try.
        _uploading = false;
        if (!request.Succeeded)
        {
            loading.SetActive(false);
            yield break;
        }
        Log.Info(request.text ?? "");
        // A successful request is not enough: without this exact notice the shown picture and the
        // stored address stay unchanged.
        if (JsonReply.Parse(request.text)["notice"] == "Image Updated")
        {
            Pro_Pic.Sprite = sprites;
            GameManager.For(Host).avatarMy = sprites;
            ProfilePhotoPanel.Sprite = sprites;
            // Built from the same file name as the upload, so LoadProfilePicture can fall back on
            // it later.
            PlayerPrefs.SetString("pic_url", PicURl + "pp" + pid + ".jpg");
            Dialog.Show();
        }
        else
            Log.Info("Image update failed.");
        loading.SetActive(false);
    }

    public void Logout()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        PlayerInfoController.OpenSignIn(Host, "login");
    }

    /// <summary>Nearest-neighbour copy whose longest side is at most max.</summary>
    internal static Picture Shrink(Picture pic, int max)
    {
        int longest = Math.Max(pic.Width, pic.Height);
        if (longest <= max) return pic;
        // One factor for both sides keeps the proportions: 1024x768 with max 512 gives f = 0.5 and
        // a 512x384 copy.
        float f = (float)max / longest;
        // A very thin picture would otherwise lose a side: 2000x3 with max 512 gives f = 0.256,
        // and 3 * f truncates to 0, which is raised to 1.
        int w = Math.Max(1, (int)(pic.Width * f)), h = Math.Max(1, (int)(pic.Height * f));
        // Dividing by f maps a target pixel back to its source, so at f = 0.5 column 511 reads
        // column 1022. The clamp keeps float rounding from reaching past the last column or row.
        return Picture.Generate(w, h, (x, y) => pic.GetPixel(Math.Min(pic.Width - 1, (int)(x / f)), Math.Min(pic.Height - 1, (int)(y / f))), pic.Name);
    }
}
