namespace Mewlark.Game.Core;

/// <summary>The single pool: every short-lived play object is made at scene start, handed out and taken back.</summary>
public sealed class ObjectPool : Behaviour
{
    public static ObjectPool instance;

    public List<Prefab> objectPrefeb = new();
    public List<int> maxObjectUnits = new();
    public List<List<ObjectResource>> objectResource = new();

    protected override void Awake()
    {
        if (EngineObject.Alive(instance) && instance != this && instance.gameObject.world == World.Current)
        {
            Destroy(this);
            return;
        }
        instance = this;
        objectResource = new List<List<ObjectResource>>(objectPrefeb.Count);
        for (int t = 0; t < objectPrefeb.Count; t++)
        {
            int units = t < maxObjectUnits.Count ? maxObjectUnits[t] : 0;
            var list = new List<ObjectResource>(units);
            objectResource.Add(list);
            for (int k = 0; k < units; k++)
            {
                var copy = objectPrefeb[t].Instantiate();
                var resource = copy.GetComponent<ObjectResource>();
                list.Add(resource);
                copy.transform.SetParent(transform, true);
                // Bound now, with the scene, rather than at the copy's first deploy in play.
                foreach (var animator in copy.GetComponentsInChildren<Animator>(true)) animator.BindNow();
                if (EngineObject.Alive(resource)) resource.index = k;
                copy.SetActive(false);
            }
        }
    }

    /// <summary>Hands out the free object of the type with the lowest index, moved to <paramref name="_pos"/> and switched on; null when all are in use.</summary>
    public GameObject DeployObject(int _type, Vector3 _pos)
    {
        var list = objectResource[_type];
        for (int k = 0; k < list.Count; k++)
        {
            var o = list[k];
            if (!EngineObject.Alive(o) || o.gameObject.activeSelf) continue;
            o.transform.position = _pos;
            o.gameObject.SetActive(true);
            return o.gameObject;
        }
        return null;
    }

    /// <summary>Switches off every object of the type, in index order; each parks itself.</summary>
    public void RetrieveObjects(int _type)
    {
        var list = objectResource[_type];
        for (int k = 0; k < list.Count; k++)
            if (EngineObject.Alive(list[k]) && list[k].gameObject.activeSelf) list[k].gameObject.SetActive(false);
    }

    /// <summary>Objects of the type currently in use.</summary>
    public int CountActive(int _type)
    {
        int n = 0;
        var list = objectResource[_type];
        for (int k = 0; k < list.Count; k++) if (EngineObject.Alive(list[k]) && list[k].gameObject.activeSelf) n++;
        return n;
    }
}
