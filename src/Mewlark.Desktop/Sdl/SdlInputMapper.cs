using Mewlark.Desktop.Input;
using Mewlark.Engine;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Sdl;

/// <summary>
/// SDL pointer and key events to the engine's input: each SDL finger becomes a pointer of its own, the
/// left mouse button one more (only while no finger is down, so a touchscreen laptop never counts a
/// touch twice), Escape and the Android back key become Escape. Positions go from the window's pixels
/// into reference pixels from the lower-left, at the window's present shape.
/// </summary>
public sealed unsafe class SdlInputMapper
{
    private readonly InputState input;
    private readonly SDL_Renderer* renderer;
    private readonly Func<ScreenGeometry> currentGeometry;
    private readonly Dictionary<(SDL_TouchID, SDL_FingerID), long> fingers = new();
    private long nextFingerKey = PointerKeys.FirstFinger;
    private bool mouseDown;

    public SdlInputMapper(InputState input, SDL_Renderer* renderer, ScreenGeometry geometry)
        : this(input, renderer, () => geometry) { }

    public SdlInputMapper(InputState input, SDL_Renderer* renderer, Func<ScreenGeometry> geometry)
    {
        this.input = input;
        this.renderer = renderer;
        currentGeometry = geometry;
    }

    private ScreenGeometry geometry => currentGeometry();

    public int FingersDown => fingers.Count;
    public bool MouseDown => mouseDown;

    /// <summary>Takes one event; false when it is none of the input's business.</summary>
    public bool Handle(SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                SDL_ConvertEventToRenderCoordinates(renderer, &e);
                Finger(e.Type, e.tfinger);
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.which == SDL_TOUCH_MOUSEID) return true; // a touch SDL echoed as a mouse
                SDL_ConvertEventToRenderCoordinates(renderer, &e);
                MouseButton(e.button);
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which == SDL_TOUCH_MOUSEID) return true;
                SDL_ConvertEventToRenderCoordinates(renderer, &e);
                if (mouseDown) input.PointerMove(PointerKeys.Mouse, geometry.ToReferenceClamped(e.motion.x, e.motion.y));
                return true;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                return Key(e.key);
            default:
                return false;
        }
    }

    // After conversion x and y are in the screen's pixels, not the 0..1 SDL hands out.
    private void Finger(SDL_EventType type, in SDL_TouchFingerEvent f)
    {
        var id = (f.touchID, f.fingerID);
        bool known = fingers.TryGetValue(id, out var key);
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                if (known) { input.PointerMove(key, geometry.ToReferenceClamped(f.x, f.y)); break; }
                if (!geometry.ContainsPixel(f.x, f.y)) break; // outside the window: not the game's
                key = nextFingerKey++;
                fingers[id] = key;
                input.PointerDown(key, geometry.ToReference(f.x, f.y));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (known) input.PointerMove(key, geometry.ToReferenceClamped(f.x, f.y));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                if (!known) break;
                fingers.Remove(id);
                input.PointerUp(key, geometry.ToReferenceClamped(f.x, f.y));
                break;
            default:
                if (!known) break;
                fingers.Remove(id);
                input.PointerCancel(key);
                break;
        }
    }

    private void MouseButton(in SDL_MouseButtonEvent b)
    {
        if (b.button != SDL_BUTTON_LEFT) return;
        if (b.down)
        {
            if (mouseDown || fingers.Count > 0 || !geometry.ContainsPixel(b.x, b.y)) return;
            mouseDown = true;
            input.PointerDown(PointerKeys.Mouse, geometry.ToReference(b.x, b.y));
        }
        else if (mouseDown)
        {
            mouseDown = false;
            input.PointerUp(PointerKeys.Mouse, geometry.ToReferenceClamped(b.x, b.y));
        }
    }

    private bool Key(in SDL_KeyboardEvent k)
    {
        var code = MapKey(k.key);
        if (code == KeyCode.None) return false;
        if (k.down) { if (!k.repeat) input.KeyDown(code); }
        else input.KeyUp(code);
        return true;
    }

    public static KeyCode MapKey(SDL_Keycode key) => key switch
    {
        SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK => KeyCode.Escape,
        SDL_Keycode.SDLK_SPACE => KeyCode.Space,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => KeyCode.Return,
        SDL_Keycode.SDLK_F11 => KeyCode.F11,
        SDL_Keycode.SDLK_F12 => KeyCode.F12,
        _ => KeyCode.None,
    };

    /// <summary>
    /// Focus went elsewhere: the button-up may never reach us, so the mouse pointer is cancelled
    /// (fingers get their own cancel events from the system).
    /// </summary>
    public void CancelMouse()
    {
        if (!mouseDown) return;
        mouseDown = false;
        input.PointerCancel(PointerKeys.Mouse);
    }
}
