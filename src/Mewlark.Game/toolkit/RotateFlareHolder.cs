namespace Mewlark.Game.Toolkit;

/// <summary>Tumbles its object slowly about its own y, x and z axes.</summary>
public class RotateFlareHolder : Behaviour
{
    protected override void Update()
    {
        float dt = Time.deltaTime;
        transform.Rotate(0f, -60f * dt, 0f);
        transform.Rotate(-30f * dt, 0f, 0f);
        transform.Rotate(0f, 0f, -12f * dt);
    }
}
