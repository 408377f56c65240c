using QuarryGuard.Host;

namespace QuillonTools.Core.Extensions;

/// <summary>Picks, shuffles and set-like additions on lists and other indexable collections.</summary>
public static class ListX
{
    public const string EmptyListMessage = "Can't get a random item from an empty list !";

    public static T FirstItem<T>(this IList<T> _list) => _list[0];

    public static T LastItem<T>(this IList<T> _list) => _list[_list.Count - 1];

    /// <summary>A random index in [0, count) from the run's generator.</summary>
    public static int RandomIndex<T>(this IList<T> _list)
    {
        if (_list.Count == 0) throw new IndexOutOfRangeException(EmptyListMessage);
        return Rand.Range(0, _list.Count);
    }

    public static T RandomItem<T>(this IList<T> _list) => _list[_list.RandomIndex()];

    /// <summary>The first draw below count of a generator seeded with <paramref name="_seed"/>.</summary>
    public static int RandomIndex<T>(this IList<T> _list, int _seed)
    {
        if (_list.Count == 0) throw new IndexOutOfRangeException(EmptyListMessage);
        return new DeterministicRandom(_seed).Range(0, _list.Count);
    }

    public static T RandomItem<T>(this IList<T> _list, int _seed) => _list[_list.RandomIndex(_seed)];

    /// <summary>Shuffles in place with the run's generator (a seed of the run fixes the order).</summary>
    public static void Shuffle<T>(this IList<T> _list) => Shuffle(_list, GameHost.Current.Random);

    /// <summary>Shuffles in place with a generator seeded with <paramref name="_seed"/>: the same seed, the same order.</summary>
    public static void Shuffle<T>(this IList<T> _list, int _seed) => Shuffle(_list, new DeterministicRandom(_seed));

    /// <summary>Fisher–Yates from the end: for n from count down to 2, swap item n − 1 with a random item below n.</summary>
    static void Shuffle<T>(IList<T> list, DeterministicRandom random)
    {
        for (int n = list.Count; n > 1; n--)
        {
            int k = random.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    /// <summary>
    /// The item at <paramref name="_seed"/> mod count of a copy shuffled with seed ⌊seed / count⌋: each run of count
    /// consecutive seeds walks one shuffled order.
    /// </summary>
    public static T ShuffleRandomItem<T>(this IList<T> _list, int _seed)
    {
        int count = _list.Count;
        if (count == 0) throw new IndexOutOfRangeException(EmptyListMessage);
        var copy = new List<T>(_list);
        // floor division and a non-negative remainder, so negative seeds walk orders as the positive ones do
        long order = (long)Math.Floor((double)_seed / count);
        int index = (int)(_seed - order * count);
        copy.Shuffle((int)order);
        return copy[index];
    }

    public static void AddIfNotContains<T>(this IList<T> _list, T _item)
    {
        if (!_list.Contains(_item)) _list.Add(_item);
    }

    public static void AddIfNotContains<T>(this IList<T> _list, IEnumerable<T> _items)
    {
        foreach (var item in _items) _list.AddIfNotContains(item);
    }

    public static void RemoveIfContains<T>(this IList<T> _list, T _item)
    {
        int i = _list.IndexOf(_item);
        if (i >= 0) _list.RemoveAt(i);
    }

    public static void RemoveIfContains<T>(this IList<T> _list, IEnumerable<T> _items)
    {
        foreach (var item in _items) _list.RemoveIfContains(item);
    }
}
