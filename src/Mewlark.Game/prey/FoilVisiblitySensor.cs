namespace Mewlark.Game.Prey;

/// <summary>On the foil ball's drawn model: tells the ball when the model has left the view.</summary>
public sealed class FoilVisiblitySensor : Behaviour, IVisibilityHandler
{
    public void OnBecameInvisible()
    {
        var foil = GetComponentInParent<Foil>();
        if (foil != null) foil.BecameInvisible();
    }
}
