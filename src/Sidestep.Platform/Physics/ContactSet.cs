namespace Sidestep.Platform.Physics;

/// <summary>A trigger contact between the colliders in two slots, valid for the generations it records.</summary>
internal struct Contact
{
    public int A;
    public int B;
    public int GenerationA;
    public int GenerationB;

    /// <summary>Where the pass found the pair (the finder's place in the mobile list), so entries are reported in that order.</summary>
    public int Found;
}

/// <summary>
/// The trigger contacts as two sorted pair lists. A pass adds every pair it finds to the current
/// list (<see cref="Add"/>); <see cref="Finish"/> sorts it by slot pair and walks it beside the
/// previous pass's list: a pair only in the new list is an entry, a pair only in the old one has
/// left (an exit when both colliders are still the ones that made the contact, silently otherwise),
/// and a pair in both whose slots were reused by other colliders ends silently and enters anew.
/// The lists then swap. Nothing is hashed per pair and the storage is reused between passes.
/// </summary>
internal sealed class ContactSet
{
    private Contact[] _previous = new Contact[64];
    private long[] _previousKeys = new long[64];
    private int _previousCount;
    private Contact[] _current = new Contact[64];
    private long[] _currentKeys = new long[64];
    private int _currentCount;
    private long[] _entered = new long[32];

    /// <summary>The contacts held after the last finished pass.</summary>
    public int Count => _previousCount;

    /// <summary>
    /// Adds a pair the current pass found touching; each pair is added once per pass. Entries go out
    /// by <paramref name="found"/>, then by slot pair.
    /// </summary>
    public void Add(int a, int generationA, int b, int generationB, int found)
    {
        if (a > b)
        {
            (a, b) = (b, a);
            (generationA, generationB) = (generationB, generationA);
        }

        if (_currentCount == _current.Length)
        {
            Array.Resize(ref _current, _current.Length * 2);
            Array.Resize(ref _currentKeys, _currentKeys.Length * 2);
        }

        _currentKeys[_currentCount] = Key(a, b);
        _current[_currentCount] = new Contact { A = a, B = b, GenerationA = generationA, GenerationB = generationB, Found = found };
        _currentCount++;
    }

    /// <summary>
    /// Ends the pass: reports each pair that left to <see cref="IContactReceiver.Left"/> (in slot-pair
    /// order) and each pair that entered to <see cref="IContactReceiver.Entered"/> (in the order found, then by slot pair).
    /// </summary>
    public void Finish<TReceiver>(ref TReceiver receiver)
        where TReceiver : struct, IContactReceiver
    {
        var current = _current.AsSpan(0, _currentCount);
        var currentKeys = _currentKeys.AsSpan(0, _currentCount);
        currentKeys.Sort(current);
        var previous = _previous.AsSpan(0, _previousCount);
        var previousKeys = _previousKeys.AsSpan(0, _previousCount);
        var enteredCount = 0;
        int i = 0, j = 0;
        while (i < previous.Length || j < current.Length)
        {
            if (j == current.Length || (i < previous.Length && previousKeys[i] < currentKeys[j]))
            {
                receiver.Left(previous[i]);
                i++;
                continue;
            }

            if (i == previous.Length || currentKeys[j] < previousKeys[i])
            {
                Note(ref enteredCount, current[j].Found, j);
                j++;
                continue;
            }

            // Held before and found again: a new contact only when the slots now hold other colliders.
            ref readonly var was = ref previous[i];
            ref readonly var now = ref current[j];
            if (was.GenerationA != now.GenerationA || was.GenerationB != now.GenerationB)
            {
                Note(ref enteredCount, now.Found, j);
            }

            i++;
            j++;
        }

        // Entries go out in the order the pass found them: each note is (where found, place in the sorted list).
        var notes = _entered.AsSpan(0, enteredCount);
        notes.Sort();
        for (var k = 0; k < notes.Length; k++)
        {
            receiver.Entered(current[(int)(notes[k] & 0xffffffff)]);
        }

        (_previous, _current) = (_current, _previous);
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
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
    void Left(in Contact contact);

    void Entered(in Contact contact);
}
