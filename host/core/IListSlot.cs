namespace QuarryGuard.Host;

/// <summary>An item that belongs to one swap-remove list at most keeps its index itself (-1 when it is in none).</summary>
internal interface IListSlot
{
    int ListIndex { get; set; }
}
