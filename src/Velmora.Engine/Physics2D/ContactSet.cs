namespace Velmora.Engine;

/// <summary>The contacts of one step, in the order they were found; reused step after step.</summary>
internal sealed class ContactSet
{
    readonly List<ContactPair> pairs = new();
    readonly Dictionary<ContactKey, int> index = new();

    public int Count => pairs.Count;
    public ContactPair this[int i] => pairs[i];
    public bool Contains(in ContactKey key) => index.ContainsKey(key);

    public void TryAdd(in ContactPair pair)
    {
        if (index.TryAdd(pair.Key, pairs.Count)) pairs.Add(pair);
    }

    /// <summary>Forgets a contact that was never reported, so no exit follows it.</summary>
    public void Drop(int i)
    {
        var p = pairs[i];
        index.Remove(p.Key);
        p.Dropped = true;
        pairs[i] = p;
    }

    public void Clear() { pairs.Clear(); index.Clear(); }
}
