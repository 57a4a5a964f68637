using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>The UI pieces hand-built rigs are made of: the screens' canvas, laid-out rectangles and plain pictures.</summary>
public static class TestUi
{
    /// <summary>A UI rectangle <paramref name="name"/> in <paramref name="parent"/>, at <paramref name="position"/> from its anchor.</summary>
    public static RectTransform Rect(string name, GameObject parent, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)new GameObject(name, parent, ui: true).transform;
        if (pivot is { } p) rt.pivot = p;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Rect(name, parent.gameObject, position, size, pivot);

    /// <summary>The screens' canvas with its screen manager, and full-screen home and game screens on it.</summary>
    public static ScreenManager ScreensCanvas(out GameObject home, out GameObject game)
    {
        var canvas = new GameObject("Screens", null, ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<AudioSource>();
        var manager = canvas.AddComponent<ScreenManager>();
        home = Rect("Home", canvas, Vector2.Zero, new Vector2(1080, 1920)).gameObject;
        game = Rect("Game", canvas, Vector2.Zero, new Vector2(1080, 1920)).gameObject;
        return manager;
    }

    /// <summary>A sprite of <paramref name="size"/> world units on one white pixel, both named <paramref name="name"/>.</summary>
    public static Sprite Picture(string name, Vector2 size) =>
        new(new Texture(1, 1, new byte[] { 255, 255, 255, 255 }) { name = name }, size, null, name);
}
