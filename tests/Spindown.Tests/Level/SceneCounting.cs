using Spindown.Engine;
using Spindown.Engine.Physics;
using Spindown.Engine.Rendering;

namespace Spindown.Tests.Level;

static class SceneCounting
{
    public static int GetComponentsInChildrenCount(this GameObject go)
    {
        // bones are the skeleton's own objects: everything under the armature that is not a body or a visual
        int n = 0;
        void Walk(Transform t)
        {
            foreach (var c in t.Children)
            {
                if (c.GameObject.GetComponent<Rigidbody>() != null || c.GameObject.GetComponent<MeshRenderer>() != null || c.GameObject.Name.StartsWith("Gem")) continue;
                n++;
                Walk(c);
            }
        }
        Walk(go.Transform);
        return n;
    }

    public static List<T> GetComponentsInChildrenList<T>(this GameObject go) where T : class
    {
        var l = new List<T>();
        go.GetComponentsInChildren(l, true);
        return l;
    }
}
