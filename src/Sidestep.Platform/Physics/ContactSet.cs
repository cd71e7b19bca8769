namespace Sidestep.Platform.Physics;

/// <summary>A trigger contact between the colliders in two slots, valid for the generations it records.</summary>
internal struct Contact
{
    public int A;
    public int B;
    public int GenerationA;
    public int GenerationB;
}

/// <summary>
/// The trigger contacts as two sorted lists of slot pairs. A pass adds every pair it finds to the
/// current list (<see cref="Add"/>, a key and nothing else); <see cref="Finish"/> sorts the keys and
/// walks them beside the previous pass's list: a pair only in the new list is an entry, a pair only
/// in the old one has left (an exit when both colliders are still the ones that made the contact,
/// silently otherwise), and a pair in both whose slots were reused by other colliders ends silently
/// and enters anew. The generations of a pair are those its slots have when the pass ends (a pass
/// finds live colliders only), written beside the sorted keys during the walk and kept for the next
/// pass's comparison. The lists then swap. Nothing is hashed per pair and the storage is reused
/// between passes.
/// </summary>
internal sealed class ContactSet
{
    private long[] _previousKeys = new long[64];
    private long[] _previousGenerations = new long[64];
    private int _previousCount;
    private long[] _currentKeys = new long[64];
    private long[] _currentGenerations = new long[64];
    private int _currentCount;
    private long[] _entered = new long[32];

    /// <summary>The contacts held after the last finished pass.</summary>
    public int Count => _previousCount;

    /// <summary>Adds a pair the current pass found touching; each pair is added once per pass.</summary>
    public void Add(int a, int b)
    {
        if (_currentCount == _currentKeys.Length)
        {
            Array.Resize(ref _currentKeys, _currentKeys.Length * 2);
            Array.Resize(ref _currentGenerations, _currentKeys.Length);
        }

        _currentKeys[_currentCount++] = a < b ? Key(a, b) : Key(b, a);
    }

    /// <summary>
    /// Ends the pass with the slots' <paramref name="generations"/> as they are now: reports each pair
    /// that left to <see cref="IContactReceiver.Left"/> (in slot-pair order) and each pair that
    /// entered to <see cref="IContactReceiver.Entered"/>, in the order of
    /// <see cref="IContactReceiver.FoundAt"/>, then by slot pair.
    /// </summary>
    public void Finish<TReceiver>(ref TReceiver receiver, int[] generations)
        where TReceiver : struct, IContactReceiver
    {
        var currentKeys = _currentKeys.AsSpan(0, _currentCount);
        currentKeys.Sort();
        var currentGenerations = _currentGenerations.AsSpan(0, _currentCount);
        var previousKeys = _previousKeys.AsSpan(0, _previousCount);
        var previousGenerations = _previousGenerations.AsSpan(0, _previousCount);
        var enteredCount = 0;
        int i = 0, j = 0;
        while (i < previousKeys.Length || j < currentKeys.Length)
        {
            if (j == currentKeys.Length || (i < previousKeys.Length && previousKeys[i] < currentKeys[j]))
            {
                receiver.Left(Unpack(previousKeys[i], previousGenerations[i]));
                i++;
                continue;
            }

            var key = currentKeys[j];
            int a = (int)(key >> 32), b = (int)key;
            var now = Key(generations[a], generations[b]);
            currentGenerations[j] = now;
            if (i == previousKeys.Length || key < previousKeys[i])
            {
                Note(ref enteredCount, receiver.FoundAt(a, b), j);
                j++;
                continue;
            }

            // Held before and found again: a new contact only when the slots now hold other colliders.
            if (previousGenerations[i] != now)
            {
                Note(ref enteredCount, receiver.FoundAt(a, b), j);
            }

            i++;
            j++;
        }

        // Entries go out in the order the pass found them: each note is (where found, place in the sorted list).
        var notes = _entered.AsSpan(0, enteredCount);
        notes.Sort();
        for (var k = 0; k < notes.Length; k++)
        {
            var at = (int)(notes[k] & 0xffffffff);
            receiver.Entered(Unpack(currentKeys[at], currentGenerations[at]));
        }

        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
        (_previousGenerations, _currentGenerations) = (_currentGenerations, _previousGenerations);
        _previousCount = _currentCount;
        _currentCount = 0;
    }

    /// <summary>Forgets every contact without reporting any.</summary>
    public void Clear()
    {
        _previousCount = 0;
        _currentCount = 0;
    }

    private static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    private static Contact Unpack(long key, long generations) => new()
    {
        A = (int)(key >> 32),
        B = (int)key,
        GenerationA = (int)(generations >> 32),
        GenerationB = (int)generations,
    };

    private void Note(ref int count, int found, int sorted)
    {
        if (count == _entered.Length)
        {
            Array.Resize(ref _entered, _entered.Length * 2);
        }

        _entered[count++] = ((long)found << 32) | (uint)sorted;
    }
}

/// <summary>Receives the contacts that ended and began in a pass.</summary>
internal interface IContactReceiver
{
    /// <summary>Where the pass found the pair of slots <paramref name="a"/> &lt; <paramref name="b"/>: entries are reported in this order.</summary>
    int FoundAt(int a, int b);

    void Left(in Contact contact);

    void Entered(in Contact contact);
}
