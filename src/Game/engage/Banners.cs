/*
 * Shows banners from the server as a paged carousel or as a horizontal strip, and moves strips on
 * their own. Slider and SlidingBanner both request the list, download the pictures one after
 * another, crop them with BannerLinks.Cover and send taps through BannerLinks.Open. Slider must
 * finish loading before it builds its pages, and the pages must exist before PagedView measures
 * them; only then does the automatic turning start. PagedView reports each turn through
 * PageChanged, which the page markers follow. Sliding and AutoScroll both drive a strip's scroll
 * offset and content position, so a strip should have only one of them.
 */
using System.Collections;
using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game.Engage;

/// <summary>A carousel banner: its picture and the address a tap opens.</summary>
public sealed record Banner(Picture Sprite, string Url);

/// <summary>Banner targets open in the system browser, web addresses only.</summary>
public static class BannerLinks
{
    /// <summary>
    /// Needs a full address with its scheme, so a bare host name, an empty text or a file address
    /// gives false. Uri lowers the scheme, so capitals in it make no difference.
    /// </summary>
    public static bool IsWeb(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Both banner views open their targets here, so the web-only rule is kept in one place. The
    /// calling behaviour is needed only for its Host, which gives access to the platform.
    /// </summary>
    public static void Open(Behaviour from, string url)
    {
        if (!IsWeb(url))
        {
            Log.Warning("Banner target refused: " + url);
            return;
        }
        from.Host.Platform.OpenUrl(url);
    }

    /// <summary>The middle band of a picture in the given width-to-height shape, so it covers a slot undistorted.</summary>
    public static Picture Cover(Picture src, float aspect)
    {
        int w = src.Width, h = src.Height;
        // Returns the source object itself, not a copy, when it is empty or already within 0.01 of
        // the wanted shape. The size tests come first so that the division never sees a zero
        // height.
        if (w <= 0 || h <= 0 || Math.Abs((float)w / h - aspect) < 0.01f) return src;
        int cw = w, ch = h;
        // Only one side is cut. A 400 by 200 picture for aspect 1 becomes 200 by 200 starting at x
        // 100; a 300 by 600 one for aspect 2 becomes 300 by 150 starting at y 225. The minimum of
        // 1 stops an extreme aspect from rounding a side to nothing.
        if ((float)w / h > aspect) cw = Math.Max(1, (int)MathF.Round(h * aspect));
        else ch = Math.Max(1, (int)MathF.Round(w / aspect));
        int x0 = (w - cw) / 2, y0 = (h - ch) / 2;
        var px = new byte[cw * ch * 4];
        // Copied row by row because source rows are w pixels long and target rows only cw. Each
        // pixel takes four bytes, hence the factor 4.
        for (int y = 0; y < ch; y++)
            Array.Copy(src.Pixels, ((y0 + y) * w + x0) * 4, px, y * cw * 4, cw * 4);
        return new Picture(cw, ch, px) { Name = src.Name + "-cover" };
    }
}

/// <summary>A horizontal view shown one page at a time.</summary>
public sealed class PagedView : Behaviour
{
    public Node Content = null!;
    public bool Elastic = true;
    public new bool Random;
    public float PageWidth;
    public int CurrentPage { get; private set; }
    /// <summary>
    /// Destroyed children are skipped, because old pages may still be listed after Slider.Build has
    /// destroyed them.
    /// </summary>
    public int PageCount => Content.Children.Count(c => !c.IsDestroyed);
    public event Action<int>? PageChanged;

    /// <summary>
    /// Call it once the pages are in Content. It takes the page width from this node, sets the
    /// pages side by side and jumps to the first. Before that PageWidth is 0, so every page would
    /// map to position 0.
    /// </summary>
    public void Initialise(bool random)
    {
        Random = random;
        PageWidth = Node.Size.X;
        int i = 0;
        foreach (var page in Content.Children.Where(c => !c.IsDestroyed))
        {
            page.Position = new Vector2(i++ * PageWidth, 0);
            page.Size = Node.Size;
        }
        GoToPage(0, animate: false);
    }

    /// <summary>One page on; at the last page it stays there.</summary>
    public void NextPage() => GoToPage(Math.Min(CurrentPage + 1, Math.Max(0, PageCount - 1)));

    public void GoToPage(int page, bool animate = true)
    {
        // With no pages the upper bound would be -1, and Math.Clamp throws when the maximum is
        // below the minimum; Math.Max keeps it at 0.
        CurrentPage = Math.Clamp(page, 0, Math.Max(0, PageCount - 1));
        // Content moves left to bring a later page into view: page 2 at width 300 puts it at x =
        // -600.
        var to = new Vector2(-CurrentPage * PageWidth, 0);
        // A zero-length move also ends a turn still under way.
        Content.MoveTo(to, animate ? 0.4f : 0);
        if (!animate) Content.Position = to;
        PageChanged?.Invoke(CurrentPage);
    }
}

/// <summary>The banner carousel: loads the banners, makes a page each with page markers, and turns them.</summary>
public sealed class Slider : Behaviour
{
    public float slideInterval = 3;
    public bool Elastic = true;
    public new bool Random;
    public readonly List<Banner> Banners = new();
    public PagedView pages = null!;
    public Node markers = null!;
    /// <summary>What the carousel stands in for on screen once it has pages.</summary>
    public Node? replaces;
    public int count;

    /// <summary>
    /// Index i belongs to page i, which is how the PageChanged handler finds the dot to light.
    /// </summary>
    private readonly List<Toggle> _markers = new();

    protected override void Start() => StartCoroutine(Open());

    /// <summary>
    /// Each step waits for the one before. A failed request leaves Banners empty, just like an
    /// empty list, so Build keeps everything hidden and the coroutine ends before any turning
    /// starts.
    /// </summary>
    private IEnumerator Open()
    {
        yield return GetBanner();
        Build();
        if (Banners.Count == 0) yield break;
        pages.Elastic = Elastic;
        pages.Initialise(Random);
        StartCoroutine(AutoSlide());
    }

    public IEnumerator GetBanner()
    {
        Log.Info("Sliding Banner Called");
        var www = Api.ClientFor(Host).Post("api/player/banners", ("playerid", Api.PlayerIdOf(Host)));
        yield return www;
        if (!www.Succeeded)
        {
            Log.Error(www.error ?? "banners failed");
            yield break;
        }
        var list = JsonReply.Parse(www.text).Node("banners");
        if (list.Count == 0)
        {
            Log.Info("No banners available");
            yield break;
        }
        Log.Info("Get Banner Data Success");
        // Pictures are fetched in turn, so Banners keeps the server's order. A failed download is
        // skipped, which can make Banners shorter than the list; pages and markers are therefore
        // counted from Banners.
        for (int i = 0; i < list.Count; i++)
        {
            var pic = Api.ClientFor(Host).DownloadPicture(list[i]["url"]);
            yield return pic;
            if (pic.picture == null)
            {
                Log.Warning("Banner picture failed: " + pic.error);
                continue;
            }
            Banners.Add(new Banner(pic.picture, list[i]["target_url"]));
        }
    }

    private void Build()
    {
        pages.Content.DestroyChildren();
        markers.DestroyChildren();
        _markers.Clear();
        float aspect = pages.Node.Size.X / pages.Node.Size.Y;
        for (int i = 0; i < Banners.Count; i++)
        {
            var banner = Banners[i];
            var page = Ui.Node(pages.Content, "Banner" + i, 0, 0, pages.Node.Size.X, pages.Node.Size.Y);
            page.Add(new Image { Sprite = BannerLinks.Cover(banner.Sprite, aspect), Shape = ShapeKind.RoundedRect, CornerRadius = 18, MaskToShape = true, RaycastTarget = true });
            var button = page.Add<Button>();
            if (banner.Url.Length == 0) button.interactable = false;
            else button.onClick.AddListener(() => BannerLinks.Open(this, banner.Url));
        }
        // A single banner gets no dots, since there is nothing to switch between.
        if (Banners.Count >= 2)
        {
            var group = markers.Get<ToggleGroup>() ?? markers.Add<ToggleGroup>();
            // Dots are 12 wide and 18 apart, and the last has no gap after it. Three banners take
            // 3 * 18 - 6 = 48, so in a 300-wide slot the first dot starts at 126.
            float w = Banners.Count * 18 - 6;
            for (int i = 0; i < Banners.Count; i++)
            {
                var m = Ui.Node(markers, "Marker" + i, (markers.Size.X - w) / 2 + i * 18, 0, 12, 12);
                m.Add(new Image { Color = Color.White.WithAlpha(0.45f), Shape = ShapeKind.Ellipse });
                var on = Ui.Node(m, "On", 0, 0, 12, 12);
                on.Add(new Image { Color = Theme.Accent, Shape = ShapeKind.Ellipse });
                var t = m.Add<Toggle>();
                t.graphic = on;
                t.group = group;
                t.SetIsOnWithoutNotify(i == 0);
                _markers.Add(t);
            }
            // Subscribed before Open calls Initialise, so the first jump to page 0 already sets
            // the dots.
            pages.PageChanged += p => { for (int i = 0; i < _markers.Count; i++) _markers[i].SetIsOnWithoutNotify(i == p); };
        }
        bool any = Banners.Count > 0;
        Node.Children.ToList().ForEach(c => c.SetActive(any));
        if (any) replaces?.SetActive(false);
    }

    /// <summary>
    /// The counter follows turns, not the page shown. With three banners the first two turns show
    /// pages 1 and 2; at the third, NextPage stays on page 2, count reaches 3 and the view returns
    /// to page 0. The last page thus gets a full interval as well.
    /// </summary>
    public IEnumerator AutoSlide()
    {
        while (true)
        {
            yield return new WaitForSeconds(slideInterval);
            pages.NextPage();
            count++;
            if (count >= Banners.Count)
            {
                count = 0;
                pages.GoToPage(0);
            }
        }
    }

    /// <summary>Builds the carousel, its pages hidden until banners arrive, at a slot of a screen.</summary>
    public static Slider Build(Node parent, string name, float x, float y, float w, float h, Node? replaces = null)
    {
        var n = Ui.Node(parent, name, x, y, w, h);
        var view = Ui.Node(n, "Pages", 0, 0, w, h);
        view.ClipChildren = true;
        var content = Ui.Node(view, "Content", 0, 0, w, h);
        var paged = view.Add(new PagedView { Content = content });
        var markers = Ui.Node(n, "Markers", 0, h - 20, w, 12);
        // Only the two children are hidden. The node carrying the Slider stays active, so that it
        // can start and load the banners.
        view.SetActive(false);
        markers.SetActive(false);
        return n.Add(new Slider { pages = paged, markers = markers, replaces = replaces });
    }
}

/// <summary>The banner list: one tappable item per banner in a horizontal strip.</summary>
public sealed class SlidingBanner : Behaviour
{
    public ScrollList strip = null!;
    public float itemWidth = 300;
    private bool _loaded;

    protected override void Update()
    {
        if (_loaded) return;
        // Set before the coroutine starts, so that later updates during the download don't start a
        // second one.
        _loaded = true;
        StartCoroutine(GetBanner());
    }

    public IEnumerator GetBanner()
    {
        Log.Info("Sliding Banner Called");
        strip.Clear();
        var www = Api.ClientFor(Host).Post("api/player/banners", ("playerid", Api.PlayerIdOf(Host)));
        yield return www;
        if (!www.Succeeded)
        {
            Log.Error(www.error ?? "banners failed");
            yield break;
        }
        var list = JsonReply.Parse(www.text).Node("banners");
        if (list.Count == 0) yield break;
        Log.Info("Get Banner Data Success");
        float h = strip.Node.Size.Y - 2 * strip.Padding;
        for (int i = 0; i < list.Count; i++)
        {
            // The item is added before its picture arrives and shows a plain card meanwhile. If
            // the download fails, the card stays without a tap handler. Layout runs again because
            // the item's width has just been changed.
            var item = strip.AddItem("BannerItem" + i, h);
            item.Size = new Vector2(itemWidth, h);
            var image = item.Add(new Image { Color = Theme.CardLight, Shape = ShapeKind.RoundedRect, CornerRadius = 14, RaycastTarget = true, MaskToShape = true });
            var button = item.Add<Button>();
            strip.Layout();
            var pic = Api.ClientFor(Host).DownloadPicture(list[i]["url"]);
            yield return pic;
            if (pic.picture == null)
            {
                Log.Warning("Banner picture failed: " + pic.error);
                continue;
            }
            image.Sprite = BannerLinks.Cover(pic.picture, itemWidth / h);
            image.Color = Color.White;
            button.onClick.RemoveAllListeners();
            string target = list[i]["target_url"];
            if (target.Length == 0) button.interactable = false;
            else button.onClick.AddListener(() => BannerLinks.Open(this, target));
        }
    }
}

/// <summary>Steps a horizontal strip one view width at a time, resting on each position.</summary>
public sealed class Sliding : Behaviour
{
    public ScrollList strip = null!;
    public float slideSpeed = 1;
    public float pauseDuration = 2;
    /// <summary>
    /// A content position, so zero or negative. With a 300-wide view and 900-wide content it goes
    /// 0, -300, -600; the next step, -900, would show nothing, so it returns to 0.
    /// </summary>
    public float target;
    private float _restLeft;

    protected override void Update()
    {
        // While resting nothing moves. The update that ends the rest only chooses the next target,
        // and movement starts with the following one.
        if (_restLeft > 0)
        {
            _restLeft -= Time.deltaTime;
            if (_restLeft > 0) return;
            target -= strip.Node.Size.X;
            if (strip.Content.Size.X <= Math.Abs(target)) target = 0;
            return;
        }
        float x = strip.Content.Position.X;
        // Covers a share of the remaining distance, so the strip slows as it nears the target. At
        // speed 1 a frame of 0.02 seconds covers 2 per cent. Limiting the share to 1 prevents
        // overshooting after a long frame.
        x += (target - x) * Math.Clamp(Time.deltaTime * slideSpeed, 0, 1);
        strip.ScrollOffset = -x;
        strip.Content.Position = new Vector2(x, strip.Content.Position.Y);
        // An easing move gets ever closer without quite arriving, so within 0.1 counts as there.
        if (Math.Abs(x - target) < 0.1f) _restLeft = pauseDuration;
    }
}

/// <summary>Runs a horizontal strip across once every 1 / scrollSpeed seconds, then back to its start.</summary>
public sealed class AutoScroll : Behaviour
{
    public ScrollList strip = null!;
    public float scrollSpeed = 0.1f;

    public float NormalizedPosition { get; private set; }

    protected override void Update()
    {
        double t = Time.time * scrollSpeed;
        // Keeps only the fraction of the passes made so far. At speed 0.1 a pass lasts 10 seconds,
        // so 25 seconds gives 2.5 passes and position 0.5.
        NormalizedPosition = Math.Clamp((float)(t - Math.Floor(t)), 0, 1);
        // The distance the content can travel; it is 0 when the content fits the view, and the
        // strip then stays still. Content of 900 in a view of 300 leaves 600, so position 0.5
        // scrolls by 300.
        float room = Math.Max(0, strip.Content.Size.X - strip.Node.Size.X);
        strip.ScrollOffset = NormalizedPosition * room;
        strip.Content.Position = new Vector2(-strip.ScrollOffset, strip.Content.Position.Y);
    }
}
