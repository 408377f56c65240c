namespace QuarryGuard.Host;

/// <summary>Where an item sits in one <see cref="SwapRemoveList{T, TIndex}"/>: an index kept on the item, -1 when it is not in the list.</summary>
internal interface IListIndex<T>
{
    static abstract int Get(T item);
    static abstract void Set(T item, int index);
}
