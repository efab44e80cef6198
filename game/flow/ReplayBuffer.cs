using System.Numerics;

namespace Knockabout.Game.Flow;

/// <summary>
/// The last seconds of play as poses per frame, in a ring that keeps at most <see cref="Capacity"/> frames: the oldest
/// frame's arrays are reused for the newest, so once the ring is full recording allocates nothing. Each frame holds the
/// pose of every recorded thing by its number (see <see cref="Track"/>), so things may come and go between frames.
/// </summary>
public sealed class ReplayBuffer<T> where T : class
{
    public sealed class Frame
    {
        public double Time;
        public int Count;
        public int[] Ids = [];
        public Vector3[] Positions = [];
        public Quaternion[] Rotations = [];
    }

    private readonly Frame[] _ring;
    private readonly List<T> _tracked = new();
    private readonly Dictionary<T, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _start, _count;

    public ReplayBuffer(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        _ring = new Frame[capacity];
        for (int i = 0; i < capacity; i++) _ring[i] = new Frame();
    }

    public int Capacity => _ring.Length;
    public int Count => _count;
    /// <summary>Everything ever recorded since <see cref="Clear"/>, by number.</summary>
    public IReadOnlyList<T> Tracked => _tracked;

    /// <summary>Frame <paramref name="i"/>, oldest first.</summary>
    public Frame this[int i] => (uint)i < (uint)_count ? _ring[(_start + i) % _ring.Length] : throw new ArgumentOutOfRangeException(nameof(i));

    public double Oldest => _count == 0 ? 0 : this[0].Time;
    public double Newest => _count == 0 ? 0 : this[_count - 1].Time;

    /// <summary>The number of <paramref name="thing"/>, given at its first frame.</summary>
    public int Track(T thing)
    {
        if (_ids.TryGetValue(thing, out int id)) return id;
        id = _tracked.Count;
        _tracked.Add(thing);
        _ids[thing] = id;
        return id;
    }

    /// <summary>Starts the newest frame (the oldest goes when the ring is full), with room for <paramref name="count"/> poses.</summary>
    public Frame Begin(double time, int count)
    {
        Frame f;
        if (_count < _ring.Length) f = _ring[(_start + _count++) % _ring.Length];
        else
        {
            f = _ring[_start];
            _start = (_start + 1) % _ring.Length;
        }
        f.Time = time;
        f.Count = 0;
        if (f.Ids.Length < count)
        {
            int size = Math.Max(count, f.Ids.Length * 2);
            f.Ids = new int[size];
            f.Positions = new Vector3[size];
            f.Rotations = new Quaternion[size];
        }
        return f;
    }

    /// <summary>Adds a pose to the frame <see cref="Begin"/> gave.</summary>
    public static void Add(Frame f, int id, Vector3 position, Quaternion rotation)
    {
        f.Ids[f.Count] = id;
        f.Positions[f.Count] = position;
        f.Rotations[f.Count] = rotation;
        f.Count++;
    }

    /// <summary>The newest frame at or before <paramref name="time"/> (the oldest when before all of them).</summary>
    public int IndexAt(double time)
    {
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (this[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Bytes the frames' arrays hold now.</summary>
    public long Bytes
    {
        get
        {
            long b = 0;
            foreach (var f in _ring) b += f.Ids.Length * (4L + 12L + 16L);
            return b;
        }
    }

    public void Clear()
    {
        _start = _count = 0;
        _tracked.Clear();
        _ids.Clear();
    }
}
