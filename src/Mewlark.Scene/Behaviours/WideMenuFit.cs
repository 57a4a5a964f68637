namespace Mewlark.Scene.Behaviours;

/// <summary>
/// Fits the menu to a side-by-side screen. Its two columns keep beside them the margin a 16:9 screen leaves
/// (a share of the short side), so a 4:3 or square canvas draws the menu a little smaller; the block of tabs and
/// cards stands in the middle of the height; and where the height holds the series banner below the cards (a
/// square, 4:3, 16:10) it goes there, centred with them. Elsewhere (16:9) the banner keeps the foot of the
/// right-hand column, which the information tab's second page needs (<see cref="bannerHasRoom"/>).
/// Sits on the menu screen's own rectangle, which it scales, heightens and lifts; held upright it leaves the
/// menu as built.
/// </summary>
public sealed class WideMenuFit : Behaviour, IScreenResizeHandler
{
    /// <summary>The margin beside the columns, over the screen's short side: the 16:9 screen's (116 of 1080), a hair under.</summary>
    public const float SideMargin = 0.1075f;
    /// <summary>The least room above and below the block, over the short side.</summary>
    public const float EndMargin = 0.0075f;
    /// <summary>How much smaller than without it the block may be drawn to make room for the banner below it.</summary>
    public const float BannerShrinkFloor = 0.95f;
    /// <summary>Between the cards' foot and the banner.</summary>
    public const float BannerGap = 40f;

    /// <summary>The two columns' width, the block's top (tabs, page dots) and the cards' foot, in menu units from the screen's middle.</summary>
    public float blockWidth, blockTop, cardsBottom;
    /// <summary>The series banner and its placement as built.</summary>
    public RectTransform banner;
    public ShapeLayout.Placement bannerUpright;
    /// <summary>The banner's centre across, from the screen's middle, and its centre's height over the screen's foot where it stands beside the cards.</summary>
    public float bannerX, bannerFoot;

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public readonly record struct Fit(float scale, float lift, bool bannerBelow);

    /// <summary>Whether the banner stands below the cards at the present shape (so nothing displaces it).</summary>
    public bool bannerHasRoom => ShapeLayout.ScreenIsLandscape && FitFor(CanvasSize()).bannerBelow;

    protected override void OnEnable() => Apply();
    public void OnScreenResized() => Apply();

    /// <summary>The scale, the lift (menu units) and the banner's place for a canvas of this size, laid side by side.</summary>
    public Fit FitFor(Vector2 canvas)
    {
        float shortSide = MathF.Min(canvas.X, canvas.Y);
        float widthFit = MathF.Min(1f, (canvas.X - 2 * SideMargin * shortSide) / blockWidth);
        float height = canvas.Y - 2 * EndMargin * shortSide;
        float plainHeight = blockTop - cardsBottom;
        float bannerHeight = banner != null ? bannerUpright.sizeDelta.Y : 0f;
        float withBanner = plainHeight + BannerGap + bannerHeight;
        float plain = MathF.Min(widthFit, height / plainHeight), below = MathF.Min(widthFit, height / withBanner);
        bool bannerBelow = banner != null && below >= BannerShrinkFloor * plain;
        float scale = bannerBelow ? below : plain;
        float bottom = bannerBelow ? cardsBottom - BannerGap - bannerHeight : cardsBottom;
        return new Fit(scale, -(blockTop + bottom) / 2, bannerBelow);
    }

    private Vector2 CanvasSize() => transform.parent is RectTransform parent ? parent.rect.size : Vector2.Zero;

    private void Apply()
    {
        if (transform is not RectTransform menu) return;
        var canvas = CanvasSize();
        if (!ShapeLayout.ScreenIsLandscape || canvas.X <= 0 || canvas.Y <= 0)
        {
            Lay(menu, canvas, 1f, 0f);
            if (banner != null) bannerUpright.ApplyTo(banner);
            return;
        }
        var fit = FitFor(canvas);
        Lay(menu, canvas, fit.scale, fit.lift);
        if (banner == null) return;
        float y = fit.bannerBelow ? cardsBottom - BannerGap - bannerUpright.sizeDelta.Y / 2 : bannerFoot - canvas.Y / (2 * fit.scale) - fit.lift;
        new ShapeLayout.Placement(Middle, Middle, Middle, new Vector2(bannerX, y), bannerUpright.sizeDelta).ApplyTo(banner);
    }

    /// <summary>
    /// The menu drawn at <paramref name="scale"/> with its middle <paramref name="lift"/> menu units up: still
    /// covering the whole screen (it reaches beyond the top, or the foot for a lift down, by twice the lift), so
    /// its backdrop does too.
    /// </summary>
    private static void Lay(RectTransform menu, Vector2 canvas, float scale, float lift)
    {
        menu.anchorMin = Vector2.Zero;
        menu.anchorMax = Vector2.One;
        menu.pivot = Middle;
        menu.localScale = new Vector3(scale, scale, 1f);
        menu.sizeDelta = new Vector2(canvas.X / scale - canvas.X, canvas.Y / scale + 2 * MathF.Abs(lift) - canvas.Y);
        menu.anchoredPosition = new Vector2(0f, lift * scale);
    }
}
