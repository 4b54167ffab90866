/*
 * Copies stored object trees, either into template storage or into the running scene. Both methods
 * clone first, filling maps from original to copy, then remap references through those maps, and
 * only then call OnCloned, so a hook finds references already pointing at the copies.
 */
namespace PinQuest.Platform;

public sealed partial class Scene
{
    /// <summary>Copies a stored object into template storage (under <paramref name="parent"/> when given); references inside the tree point at the copy.</summary>
    internal GameObject CloneStored(GameObject original, GameObject? parent)
    {
        var objMap = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        var compMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copy = CloneNode(original, parent, objMap, compMap);
        // The map holds the whole tree, so descendants are marked as well as the root.
        foreach (var o in objMap.Values) o.IsTemplate = true;
        copy.KeepOnReload = original.KeepOnReload;
        foreach (var (_, c) in compMap) ComponentCloner.Remap(c, objMap, compMap);
        foreach (var (orig, c) in compMap) c.OnCloned(orig);
        return copy;
    }

    /// <summary>
    /// As <see cref="InstantiateRoots"/>, with some stored objects already live (kept over a reload): references to
    /// them, and to their descendants and components, go to the live ones instead of new copies.
    /// </summary>
    internal IReadOnlyList<GameObject> InstantiateRoots(IReadOnlyList<GameObject> originals, IReadOnlyList<(GameObject Stored, GameObject Live)> alreadyLive)
    {
        if (alreadyLive.Count == 0) return InstantiateRoots(originals);
        var objMap = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        var compMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        foreach (var (stored, live) in alreadyLive) Pair(stored, live);
        // Taken before cloning adds new pairs: live components must be neither remapped nor given
        // OnCloned again.
        var seeded = new HashSet<Component>(compMap.Keys, ReferenceEqualityComparer.Instance);
        var copies = new List<GameObject>();
        foreach (var o in originals) copies.Add(CloneNode(o, null, objMap, compMap));
        foreach (var (orig, copy) in compMap) if (!seeded.Contains(orig)) ComponentCloner.Remap(copy, objMap, compMap);
        foreach (var (orig, copy) in compMap) if (!seeded.Contains(orig)) copy.OnCloned(orig);
        // All roots are listed before the first is finished.
        foreach (var c in copies) { RootList.Add(c); c.MarkPoseDirty(); }
        foreach (var c in copies) FinishClone(c);
        // One copy per original, in the same order; ContentLoader matches them by index. Live
        // objects are not included.
        return copies;

        void Pair(GameObject stored, GameObject live)
        {
            objMap[stored] = live;
            var used = new HashSet<Component>(ReferenceEqualityComparer.Instance);
            foreach (var sc in stored.ComponentList)
            {
                // used.Add comes last, so only a real match is taken: two components of one type
                // pair first with first, second with second.
                var lc = live.ComponentList.FirstOrDefault(c => c.GetType() == sc.GetType() && !c.Destroyed && used.Add(c));
                if (lc != null) compMap[sc] = lc;
            }
            var takenChildren = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
            foreach (var sch in stored.Children)
            {
                // Children pair by name, and same-named ones in order; an unmatched child stays
                // out of the maps.
                var lch = live.Children.FirstOrDefault(c => c.Name == sch.Name && !c.Destroyed && takenChildren.Add(c));
                if (lch != null) Pair(sch, lch);
            }
        }
    }
}
