namespace Mewlark.Game.Prey;

/// <summary>
/// Keeps a soap in play: a soap that has slid out of the view, or that a paw caught a while ago, comes
/// back with a new entry after a short pause. It sits beside the soap, so it runs while the soap is off.
/// </summary>
public sealed class SoapReturn : Behaviour
{
    public Soap soap;
    /// <summary>Seconds a soap that went off stays away.</summary>
    public float returnDelay = 1.2f;
    /// <summary>Seconds a caught soap stays gone (its touch particle plays out) before it is sent away.</summary>
    public float caughtStay = 1.5f;
    private float away, caught;

    protected override void OnEnable() => away = caught = 0f;

    protected override void Update()
    {
        if (!EngineObject.Alive(soap)) return;
        var go = soap.gameObject;
        if (!go.activeSelf)
        {
            caught = 0f;
            away += Time.deltaTime;
            if (away < returnDelay) return;
            away = 0f;
            go.SetActive(true);
            return;
        }
        bool isCaught = !soap.isActive && EngineObject.Alive(soap.soapRotate) && !soap.soapRotate.activeSelf;
        caught = isCaught ? caught + Time.deltaTime : 0f;
        if (caught >= caughtStay) go.SetActive(false);
    }
}
