/*
 * Checks how SdlInputMapper turns SDL's finger, mouse and key events into the touches and keys of
 * a World. Tests that send events build their own Rig, queue input with Finger, Mouse or Key, and
 * then call Frame, which hands the queue to the mapper and steps the world. Only after that step
 * is the new state read. Phases such as Began and Ended last for a single frame, so the number of
 * Frame calls between two assertions matters.
 */
using System.Numerics;
using Mewlark.Desktop.Input;
using Mewlark.Desktop.Sdl;
using Mewlark.Engine;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Tests;

/// <summary>Events go through SDL's own queue (SDL_PushEvent) and the renderer's letterbox, as in the game.</summary>
[Collection(SdlCollection.Name)]
public unsafe class SdlInputMapperTests
{
    /// <summary>
    /// Half the reference size of 1080 by 1920, so one window pixel is two reference units on both
    /// axes.
    /// </summary>
    private const int W = 540, H = 960;

    /// <summary>
    /// Owns one window, one world and the mapper between them. The field initialisers run before
    /// the constructor's body, so the window and the world exist when the mapper is built from
    /// them.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly SdlTestWindow window = SdlTestWindow.TryOpen("software", W, H);
        public readonly World world = new(Services.Headless(1080, 1920));
        public readonly SdlInputMapper mapper;
        /// <summary>
        /// Draining at once takes the events of the window's creation off the queue, so the first
        /// Frame starts from the test's own input.
        /// </summary>
        public Rig() { mapper = new SdlInputMapper(world.input, window.renderer, new ScreenGeometry(W, H)); Drain(); }

        /// <summary>
        /// Empties SDL's queue into the mapper in the order the events were pushed, with no
        /// filtering here: whatever the mapper has no use for, it must ignore itself.
        /// </summary>
        public void Drain()
        {
            SDL_Event e;
            while (SDL_PollEvent(&e)) mapper.Handle(e);
        }

        /// <summary>
        /// nx and ny are fractions of the window from its top left, 0 to 1, as SDL reports touches.
        /// The touch device is the same for all, so fingers differ by their finger id alone.
        /// </summary>
        public void Finger(SDL_EventType type, ulong finger, float nx, float ny)
        {
            var e = new SDL_Event();
            e.tfinger.type = type;
            e.tfinger.touchID = (SDL_TouchID)77;
            e.tfinger.fingerID = (SDL_FingerID)finger;
            e.tfinger.x = nx;
            e.tfinger.y = ny;
            e.tfinger.windowID = SDL_GetWindowID(window.window);
            Assert.True(SDL_PushEvent(&e), SDL_GetError());
        }

        /// <summary>
        /// x and y are window coordinates, not fractions. Motion and button events lie in different
        /// members of the union, hence the two branches. Passing SDL_TOUCH_MOUSEID as which marks
        /// the event as one SDL made from a touch.
        /// </summary>
        public void Mouse(SDL_EventType type, float x, float y, SDL_MouseID which = (SDL_MouseID)1)
        {
            var e = new SDL_Event();
            if (type == SDL_EventType.SDL_EVENT_MOUSE_MOTION)
            {
                e.motion.type = type; e.motion.x = x; e.motion.y = y; e.motion.which = which;
                e.motion.windowID = SDL_GetWindowID(window.window);
            }
            else
            {
                e.button.type = type; e.button.x = x; e.button.y = y; e.button.which = which;
                e.button.button = (byte)SDL_BUTTON_LEFT; e.button.down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
                e.button.windowID = SDL_GetWindowID(window.window);
            }
            Assert.True(SDL_PushEvent(&e), SDL_GetError());
        }

        /// <summary>
        /// repeat marks the further key-down events that a held key produces.
        /// </summary>
        public void Key(SDL_Keycode key, bool down, bool repeat = false)
        {
            var e = new SDL_Event();
            e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
            e.key.key = key; e.key.down = down; e.key.repeat = repeat;
            e.key.windowID = SDL_GetWindowID(window.window);
            Assert.True(SDL_PushEvent(&e), SDL_GetError());
        }

        /// <summary>Delivers the queued events and steps one frame; the touches as the game then sees them.</summary>
        public List<(TouchPhase phase, Vector2 pos)> Frame()
        {
            // The queue must be emptied before the step, or the events would show one frame late.
            Drain();
            world.Step(1 / 60f);
            var list = new List<(TouchPhase, Vector2)>();
            for (int i = 0; i < world.input.touchCountNow; i++) list.Add((world.input.GetTouch(i).phase, world.input.GetTouch(i).position));
            return list;
        }

        public void Dispose() { world.Dispose(); window.Dispose(); }
    }

    /// <summary>
    /// The last row traced: 0.25 * 540 = 135 pixels, doubled to 270; 0.75 * 960 = 720 pixels,
    /// doubled to 1440 and flipped to 1920 - 1440 = 480.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 540, 960)]
    [InlineData(0, 0, 0, 1920)]
    [InlineData(1, 1, 1080, 0)]
    [InlineData(0.25f, 0.75f, 270, 480)]
    public void FingersLandInReferencePixelsFromTheLowerLeft(float nx, float ny, float rx, float ry)
    {
        using var rig = new Rig();
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 5, nx, ny);
        var t = Assert.Single(rig.Frame());
        Assert.Equal(TouchPhase.Began, t.phase);
        Assert.Equal(rx, t.pos.X, 1);
        Assert.Equal(ry, t.pos.Y, 1);
    }

    [Fact]
    public void EachFingerIsItsOwnPointerThroughDownMoveUpAndCancel()
    {
        using var rig = new Rig();
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 1, 0.1f, 0.1f);
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 2, 0.9f, 0.9f);
        Assert.Equal(2, rig.Frame().Count);
        Assert.Equal(2, rig.mapper.FingersDown);
        // Finger 1 goes to pixel (108, 96), which is (216, 1920 - 192 = 1728) in reference units.
        // Finger 2 is cancelled in the same frame and must not disturb it.
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 1, 0.2f, 0.1f);
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 2, 0.9f, 0.9f);
        var f = rig.Frame();
        Assert.Equal((TouchPhase.Moved, new Vector2(216, 1728)), (f[0].phase, Round(f[0].pos)));
        Assert.Equal(TouchPhase.Canceled, f[1].phase);
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 1, 0.2f, 0.1f);
        Assert.Equal(TouchPhase.Ended, Assert.Single(rig.Frame()).phase);
        // An ended touch is shown for one frame and is gone in the next.
        Assert.Empty(rig.Frame());
        Assert.Equal(0, rig.mapper.FingersDown);
    }

    /// <summary>
    /// Fractions scaled in floating point may miss a whole number by a hair; rounding allows exact
    /// comparison.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    [Fact]
    public void AWiderWindowLetterboxesTheStartScreen()
    {
        using var rig = new Rig();
        // The window is now 1080 wide and the picture keeps its 540 in the middle, from pixel 270
        // to 810. So 0.25 is pixel 270, the picture's edge, and 0.1 is pixel 108, outside it.
        SDL_SetWindowSize(rig.window.window, 2 * W, H); // 270-pixel bars left and right
        // Waits for the pending resize, since the touches below are placed by the new width.
        SDL_SyncWindow(rig.window.window);
        rig.Drain();
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 1, 0.5f, 0.5f);
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 2, 0.25f, 0.5f);   // the screen's left edge
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 3, 0.1f, 0.5f);    // on the bar: not the game's
        var f = rig.Frame();
        Assert.Equal(2, f.Count);
        Assert.Equal(new Vector2(540, 960), Round(f[0].pos));
        Assert.Equal(new Vector2(0, 960), Round(f[1].pos));
        // Sliding onto the bar keeps the finger at the edge.
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 1, 0.95f, 0.5f);
        // 0.95 is pixel 1026, beyond 810, so x is held at 1080. A press out there is dropped, but
        // a finger already down stays tracked.
        Assert.Equal(new Vector2(1080, 960), Round(rig.Frame()[0].pos));
    }

    [Fact]
    public void TheLeftButtonIsAPointerOnlyWhileNoFingerIsDown()
    {
        using var rig = new Rig();
        rig.Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 270, 480);
        var t = Assert.Single(rig.Frame());
        Assert.Equal((TouchPhase.Began, new Vector2(540, 960)), (t.phase, Round(t.pos)));
        Assert.True(rig.world.input.IsPointerDown(PointerKeys.Mouse));
        rig.Mouse(SDL_EventType.SDL_EVENT_MOUSE_MOTION, 0, 0);
        // The tuple is evaluated from left to right: Frame steps the world first, and GetTouch
        // then reads the position after that step.
        Assert.Equal((TouchPhase.Moved, new Vector2(0, 1920)), (rig.Frame()[0].phase, Round(rig.world.input.GetTouch(0).position)));
        rig.Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 0, 0);
        Assert.Equal(TouchPhase.Ended, Assert.Single(rig.Frame()).phase);
        Assert.Empty(rig.Frame());

        // A touch SDL echoes as a mouse is dropped, and the mouse waits while a finger is down.
        rig.Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 100, 100, SDL_TOUCH_MOUSEID);
        Assert.Empty(rig.Frame());
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 9, 0.5f, 0.5f);
        rig.Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 100, 100);
        // The one touch is the finger's. The button press queued after it adds none, and the
        // mapper does not remember it as held.
        Assert.Single(rig.Frame());
        Assert.False(rig.mapper.MouseDown);

        // Losing focus cancels a held button.
        rig.Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 9, 0.5f, 0.5f);
        rig.Frame();
        rig.Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 100, 100);
        // This frame lets the press become a live touch, so the next one has something to report
        // as Canceled.
        rig.Frame();
        rig.mapper.CancelMouse();
        Assert.Equal(TouchPhase.Canceled, Assert.Single(rig.Frame()).phase);
    }

    /// <summary>
    /// Escape and the system's Back key share one code, so the game handles both alike.
    /// </summary>
    [Theory]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, KeyCode.Escape)]
    [InlineData(SDL_Keycode.SDLK_AC_BACK, KeyCode.Escape)]
    [InlineData(SDL_Keycode.SDLK_SPACE, KeyCode.Space)]
    [InlineData(SDL_Keycode.SDLK_RETURN, KeyCode.Return)]
    [InlineData(SDL_Keycode.SDLK_F11, KeyCode.F11)]
    [InlineData(SDL_Keycode.SDLK_F12, KeyCode.F12)]
    public void KeysGoDownOnceAndUp(SDL_Keycode key, KeyCode code)
    {
        using var rig = new Rig();
        rig.Key(key, down: true);
        rig.Frame();
        Assert.True(rig.world.input.GetKeyDown(code));
        // A repeat must not count as a new press: GetKeyDown, true only in the frame of the press,
        // stays false while GetKey still reports the key as held.
        rig.Key(key, down: true, repeat: true);
        rig.Frame();
        Assert.False(rig.world.input.GetKeyDown(code));
        Assert.True(rig.world.input.GetKey(code));
        rig.Key(key, down: false);
        rig.Frame();
        Assert.True(rig.world.input.GetKeyUp(code));
        Assert.False(rig.world.input.GetKey(code));
    }

    /// <summary>
    /// MapKey is static and needs no rig; a key the game has no use for maps to None.
    /// </summary>
    [Fact]
    public void OtherKeysAreNotTheGames() => Assert.Equal(KeyCode.None, SdlInputMapper.MapKey(SDL_Keycode.SDLK_A));
}
