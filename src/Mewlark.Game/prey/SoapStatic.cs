namespace Mewlark.Game.Prey;

/// <summary>Holds its object at a fixed tilt on the screen, however its parent turns (a light that stays put on a spinning soap).</summary>
public class SoapStatic : Behaviour
{
    public const float Tilt = -30f;

    protected override void Update() => transform.rotation = Mathx.RotationZ(Tilt);
}
