namespace Cratebeat.Engine.Audio;

/// <summary>
/// A fixed-size ring for exactly one producer thread and one consumer thread. Neither side ever locks, waits or
/// allocates; a full ring refuses the item and the producer decides what to do.
/// </summary>
internal sealed class SpscQueue<T> where T : struct
{
    private readonly T[] m_items;
    private readonly int m_mask;
    private long m_head; // next slot the producer writes; only the producer stores it
    private long m_tail; // next slot the consumer reads; only the consumer stores it

    public SpscQueue(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo), "capacity must be a power of two");
        m_items = new T[capacityPowerOfTwo];
        m_mask = capacityPowerOfTwo - 1;
    }

    public int Capacity => m_items.Length;
    public int Count => (int)(Volatile.Read(ref m_head) - Volatile.Read(ref m_tail));

    public bool TryEnqueue(in T item)
    {
        long head = m_head;
        if (head - Volatile.Read(ref m_tail) >= m_items.Length) return false;
        m_items[head & m_mask] = item;
        Volatile.Write(ref m_head, head + 1); // publishes the item
        return true;
    }

    public bool TryDequeue(out T item)
    {
        long tail = m_tail;
        if (tail >= Volatile.Read(ref m_head)) { item = default; return false; }
        ref T slot = ref m_items[tail & m_mask];
        item = slot;
        slot = default; // drop references (clips) so the ring does not keep them alive
        Volatile.Write(ref m_tail, tail + 1);
        return true;
    }

    /// <summary>Enqueues as many items as fit; returns how many.</summary>
    public int Write(ReadOnlySpan<T> items)
    {
        long head = m_head;
        int free = m_items.Length - (int)(head - Volatile.Read(ref m_tail));
        int n = Math.Min(free, items.Length);
        for (int i = 0; i < n; i++) m_items[(head + i) & m_mask] = items[i];
        Volatile.Write(ref m_head, head + n);
        return n;
    }

    /// <summary>Dequeues up to <c>into.Length</c> items; returns how many.</summary>
    public int Read(Span<T> into)
    {
        long tail = m_tail;
        int n = (int)Math.Min(Volatile.Read(ref m_head) - tail, into.Length);
        for (int i = 0; i < n; i++)
        {
            ref T slot = ref m_items[(tail + i) & m_mask];
            into[i] = slot;
            slot = default;
        }
        Volatile.Write(ref m_tail, tail + n);
        return n;
    }
}
