using System.Numerics;
using System.Runtime.CompilerServices;
using Mewlark.Engine;

namespace SimpleTween;

/// <summary>
/// Runs every tween of the current world, once per frame, in creation order. One lives on a
/// "TweenHandler" object created on first use; if that object is destroyed (or the world is
/// replaced) the next <see cref="AddTween{T}"/> makes a fresh one and the old tweens are gone.
/// </summary>
public class SimpleTweener : Behaviour
{
    public static SimpleTweener instance;

    /// <summary>Running tweens in creation order.</summary>
    public List<Tween> tweens = new();
    /// <summary>Number of tweens still running after the last pass.</summary>
    public int activeTweens;

    private static int passCounter;
    private bool walking;
    private int walkIndex;

    /// <summary>
    /// Starts tweening the value behind <paramref name="getter"/>/<paramref name="setter"/> from its
    /// current value to <paramref name="end"/>. Supports float, int, Vector2, Vector3 and Color;
    /// any other type logs an error and returns null.
    /// </summary>
    public static Tween AddTween<T>(Getter<T> getter, Setter<T> setter, T end, float duration)
    {
        var tweener = EnsureInstance();

        Tween tween;
        if (typeof(T) == typeof(float))
        {
            var g = (Getter<float>)(object)getter;
            tween = new TweenFloat((Setter<float>)(object)setter, g(), Unsafe.As<T, float>(ref end), duration);
        }
        else if (typeof(T) == typeof(int))
        {
            var g = (Getter<int>)(object)getter;
            tween = new TweenInt((Setter<int>)(object)setter, g(), Unsafe.As<T, int>(ref end), duration);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            var g = (Getter<Vector2>)(object)getter;
            tween = new TweenVector2((Setter<Vector2>)(object)setter, g(), Unsafe.As<T, Vector2>(ref end), duration);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            var g = (Getter<Vector3>)(object)getter;
            tween = new TweenVector3((Setter<Vector3>)(object)setter, g(), Unsafe.As<T, Vector3>(ref end), duration);
        }
        else if (typeof(T) == typeof(Color))
        {
            var g = (Getter<Color>)(object)getter;
            tween = new TweenColor((Setter<Color>)(object)setter, g(), Unsafe.As<T, Color>(ref end), duration);
        }
        else
        {
            Log.Error("Tween type not supported " + typeof(T).Name);
            return null;
        }

        tweener.tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// As <see cref="AddTween{T}"/>, but runs <paramref name="previous"/> again in place of a new tween when it
    /// is a tween of the same type that has finished or been removed, so a prey that tweens on every press
    /// allocates nothing. A tween still running is never taken over: the new one must win within the pass.
    /// Only for a caller that keeps the one handle to <paramref name="previous"/>.
    /// </summary>
    public static Tween ReuseTween<T>(Tween previous, Getter<T> getter, Setter<T> setter, T end, float duration)
    {
        if (previous is not TypedTween<T> typed || previous.GetType().BaseType != typeof(TypedTween<T>))
            return AddTween(getter, setter, end, duration);
        var tweener = EnsureInstance();
        if (tweener.tweens.Contains(previous)) return AddTween(getter, setter, end, duration);
        typed.Restart(setter, getter(), end, duration);
        tweener.tweens.Add(previous);
        return previous;
    }

    /// <summary>
    /// As <see cref="ReuseTween{T}(Tween, Getter{T}, Setter{T}, T, float)"/>, for a caller that restarts while
    /// <paramref name="previous"/> may still run: that one runs on exactly as it would beside a new tween, and
    /// joins the caller's own <paramref name="spares"/>; a spare of the same type that has since finished runs
    /// in place of the new one. So a prey pawed again and again allocates nothing once it has as many spares
    /// as tweens it ever ran at once. Only the caller may hold the spares.
    /// </summary>
    public static Tween ReuseTween<T>(Tween previous, List<Tween> spares, Getter<T> getter, Setter<T> setter, T end, float duration)
    {
        var tweener = EnsureInstance();
        if (previous == null || !tweener.tweens.Contains(previous)) return ReuseTween(previous, getter, setter, end, duration);
        Tween free = null;
        for (int i = 0; i < spares.Count; i++)
        {
            if (tweener.tweens.Contains(spares[i])) continue;
            free = spares[i];
            spares.RemoveAt(i);
            break;
        }
        spares.Add(previous);
        return ReuseTween(free, getter, setter, end, duration);
    }

    /// <summary>Stops a running tween without writing to it or calling its callback. Unknown or finished tweens are ignored.</summary>
    public static void RemoveTween(Tween tween)
    {
        if (tween == null || !IsUsable(instance)) return;
        var tweener = instance;
        int index = tweener.tweens.IndexOf(tween);
        if (index < 0) return;
        tweener.tweens.RemoveAt(index);
        // Keep the running pass on the tween it was about to visit.
        if (tweener.walking && index < tweener.walkIndex) tweener.walkIndex--;
    }

    private static SimpleTweener EnsureInstance()
    {
        if (!IsUsable(instance))
        {
            var go = new GameObject("TweenHandler");
            instance = go.AddComponent<SimpleTweener>();
        }
        return instance;
    }

    private static bool IsUsable(SimpleTweener tweener) =>
        Alive(tweener) && tweener.gameObject.world == World.Current;

    protected override void Update()
    {
        float dT = Time.deltaTime;
        int pass = ++passCounter;
        walking = true;
        walkIndex = 0;
        try
        {
            // Setters and callbacks may add or remove tweens: Count is re-read every step and
            // RemoveTween shifts walkIndex when it takes out a tween already visited.
            while (walkIndex < tweens.Count && !IsDestroyed)
            {
                var tween = tweens[walkIndex];
                if (tween.lastPass == pass) { walkIndex++; continue; }
                tween.lastPass = pass;

                tween.Update(dT);

                if (walkIndex >= tweens.Count || tweens[walkIndex] != tween)
                    continue; // its setter removed it; the next tween has moved into this slot

                if (tween.t >= 1f)
                {
                    tweens.RemoveAt(walkIndex);
                    tween.callback?.Invoke();
                }
                else
                {
                    walkIndex++;
                }
            }
        }
        finally
        {
            walking = false;
            activeTweens = tweens.Count;
        }
    }

    protected override void OnDestroy()
    {
        tweens.Clear();
        activeTweens = 0;
        if (instance == this) instance = null;
    }
}
