using System.Numerics;
using d2;
using Steelmarch.platform;

/// <summary>
/// The battle scene's pool of scene objects. An instance goes back by being deactivated and comes out again,
/// reactivated, the next time its template is asked for.
/// </summary>
public sealed class MyPool
{
    private readonly Dictionary<Template, List<SceneObject>> _pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every object the pool made, in order of making (for drawing and tests).</summary>
    public List<SceneObject> All { get; } = new();

    public SceneObject Instantiate(Template template)
    {
        if (!_pools.TryGetValue(template, out List<SceneObject>? list))
        {
            list = new List<SceneObject>();
            _pools.Add(template, list);
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Active)
            {
                list[i].SetActive(true);
                return list[i];
            }
        }
        SceneObject o = template.Create();
        list.Add(o);
        All.Add(o);
        return o;
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        SceneObject o = Instantiate(template);
        o.Position = position;
        o.Rotation = rotation;
        return o;
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.Origin == null || !_pools.TryGetValue(obj.Origin, out List<SceneObject>? list) || !list.Contains(obj))
        {
            Log.Error("not pooled object: " + obj.Name);
        }
        obj.SetActive(false);
    }

    public int CountOf(Template template) => _pools.TryGetValue(template, out List<SceneObject>? l) ? l.Count : 0;

    public int ActiveCountOf(Template template)
    {
        if (!_pools.TryGetValue(template, out List<SceneObject>? l))
        {
            return 0;
        }
        int n = 0;
        foreach (SceneObject o in l)
        {
            if (o.Active)
            {
                n++;
            }
        }
        return n;
    }
}
