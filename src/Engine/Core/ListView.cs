using System.Collections;

namespace Seekwood.Engine;

/// <summary>
/// A read-only view of an engine list. It is what <c>IReadOnlyList</c> is, but <c>foreach</c> over it
/// uses the list's own struct enumerator, so walking children, components or touches every frame
/// makes no garbage. (Through the interface, as LINQ sees it, it behaves the same.)
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ListView(List<T> a_list) => _list = a_list;

    public int Count => _list.Count;
    public T this[int a_index] => _list[a_index];
    public bool Contains(T a_item) => _list.Contains(a_item);
    public int IndexOf(T a_item) => _list.IndexOf(a_item);
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
