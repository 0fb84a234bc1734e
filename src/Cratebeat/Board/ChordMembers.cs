namespace Cratebeat.Board;

/// <summary>Finds the members of a crate's or target's chord on the board.</summary>
internal static class ChordMembers
{
    /// <summary>
    /// The chord of <paramref name="self"/> in row order, itself included. An id that names no object of the same
    /// kind is left out rather than kept as a hole, so pushing and linking never meet a missing member.
    /// </summary>
    public static T[] Find<T>(T self, RuntimeLevel grid) where T : LevelObject
    {
        var level = grid.LevelData;
        var chord = level?.GetChord(self.Data);
        if (chord == null) return new[] { self };
        var members = new List<T>(chord.Ids.Count);
        bool hasSelf = false;
        foreach (var id in chord.Ids)
        {
            if (grid.FindObjectById(id) is not T member || members.Contains(member)) continue;
            members.Add(member);
            hasSelf |= ReferenceEquals(member, self);
        }
        if (!hasSelf) members.Add(self);
        // Rows only; members sharing a row keep the chord's order.
        var sorted = members.ToArray();
        var order = new int[sorted.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int c = sorted[a].Position.y.CompareTo(sorted[b].Position.y);
            return c != 0 ? c : a.CompareTo(b);
        });
        var result = new T[sorted.Length];
        for (int i = 0; i < order.Length; i++) result[i] = sorted[order[i]];
        return result;
    }

    /// <summary>The member after <paramref name="self"/> in row order, or none.</summary>
    public static T? NextBelow<T>(T[] members, T self) where T : class
    {
        for (int i = 0; i < members.Length - 1; i++)
            if (ReferenceEquals(members[i], self)) return members[i + 1];
        return null;
    }
}
