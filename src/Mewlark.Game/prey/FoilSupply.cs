namespace Mewlark.Game.Prey;

/// <summary>Brings a new foil ball onto the table a moment after the last one has switched itself off.</summary>
public sealed class FoilSupply : Behaviour
{
    public Foil foil;
    public float delayMin = 0.8f, delayMax = 2f;
    private float wait = -1f;

    protected override void OnEnable() => wait = -1f;

    protected override void Update()
    {
        if (foil == null || foil.gameObject.activeSelf) { wait = -1f; return; }
        if (wait < 0f) wait = Random.Range(delayMin, delayMax);
        wait -= Time.deltaTime;
        if (wait <= 0f)
        {
            wait = -1f;
            foil.gameObject.SetActive(true);
        }
    }
}
