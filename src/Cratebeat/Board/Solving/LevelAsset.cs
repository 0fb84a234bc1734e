/*
 * Converts in both directions between the grid form that the solver and tool use and the game's
 * id-linked records. Writing goes from Write through ToLevelData, where ids are computed from the
 * level GUID, cell and type, so chords and pivots can refer to records that have not been built
 * yet. Reading goes from Read, which counts records to detect losses, into FromLevelData, which
 * first indexes the records by id and only then resolves attachments and chords to cell indices.
 * Incoming ids serve only to resolve links and are not kept, so writing a level again derives them
 * afresh. Neither direction calls LevelSource.Validate; the solver does that on the board it gets
 * from FromLevelData.
 */
using System.Security.Cryptography;
using System.Text;
using Cratebeat.Level;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Board.Solving;

/// <summary>
/// Turns the tool's level into the game's own <see cref="LevelData"/> and back, so an asset is written and read
/// by the very code the game loads it with (<see cref="LevelFile"/>). Record ids are derived from the level's
/// GUID and the cell, so compiling the same source twice gives the same file.
/// </summary>
public static class LevelAsset
{
    /// <summary>A level's identity comes from its name unless its source fixes one, so recompiling keeps players' progress.</summary>
    public static byte[] GuidFor(LevelSource level) => level.Guid ?? NameGuid("level " + level.Name);

    /// <summary>
    /// Keeps the first 16 bytes of a SHA-256 hash and overwrites six bits with the version and
    /// variant marks. The result depends on the text alone, so changing the prefix, the encoding or
    /// a caller's wording changes the derived level GUIDs and record ids.
    /// </summary>
    static byte[] NameGuid(string text)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes("Cratebeat " + text)).AsSpan(0, 16).ToArray();
        // Marks it as a name-based GUID (version 5 layout, RFC 4122 variant) in the standard byte order.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x50);
        // Keeps the low six bits and forces the top two to 10, so 0xFF becomes 0xBF and 0x00
        // becomes 0x80.
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return bytes;
    }

    /// <summary>
    /// Cell and type together keep ids distinct within a level, since a cell gets at most one
    /// record of a type. The type's number is hashed, so renumbering the enum would change the ids.
    /// The Guid constructor takes byte 7 as the high byte of its third group, which is why the
    /// printed id shows the version 5 there.
    /// </summary>
    static string RecordId(byte[] levelGuid, int cell, Type type) =>
        new Guid(NameGuid($"{Convert.ToBase64String(levelGuid)} {cell} {(int)type}")).ToString("D");

    public static string Write(LevelSource level) => LevelFile.Write(ToLevelData(level)) + "\n";

    /// <summary>
    /// The level as the game holds it. Each cell lists its ground first, then what lies on the floor (a target),
    /// then what stands on it (crate, player, pivot or attachment), which is the order the runtime grid expects.
    /// </summary>
    public static LevelData ToLevelData(LevelSource level)
    {
        // Must be the same GUID that is stored in the level below, because every record id is
        // derived from it.
        var guid = GuidFor(level);
        string Id(int cell, Type type) => RecordId(guid, cell, type);
        // Optional settings are flattened here: a missing title becomes the asset name, which
        // FromLevelData turns back into null, while a missing par becomes 0 and is read back as 0.
        // An empty unlock list is stored as null.
        var data = new LevelData
        {
            AssetName = level.Name,
            m_name = level.Title ?? level.Name,
            m_guidBytes = guid,
            m_scene = level.Scene,
            m_duetLinked = level.DuetLinked,
            m_bpm = level.Bpm,
            m_onboardingLevel = level.OnboardingLevel,
            m_splashLevel = level.SplashLevel,
            m_hasCountdown = level.HasCountdown,
            m_parMoves = level.ParMoves ?? 0,
            m_parSequencerLoops = level.ParLoops ?? 0,
            m_saveLevel = level.SaveLevel,
            m_nextLevel = level.NextLevel,
            m_nextUnlockLevels = level.NextUnlockLevels.Count > 0 ? level.NextUnlockLevels.ToArray() : null,
            m_playLoopFx = level.PlayLoopFx,
            m_showCompletionProgress = level.ShowCompletionProgress,
            m_showMovesProgress = level.ShowMovesProgress,
            m_showLoopsProgress = level.ShowLoopsProgress,
            m_showStars = level.ShowStars,
            m_showUndo = level.ShowUndo,
            m_showRestart = level.ShowRestart,
            m_showMainMenu = level.ShowMainMenu,
        };
        // Ids are recomputed from the member cells without checking that a crate is there; they
        // match the records added below because both use the same cell and type.
        foreach (var chord in level.CrateChords) data.m_chords.Add(new LevelData.Chord { Ids = chord.Select(c => Id(c, Type.Crate)).ToList() });
        foreach (var chord in level.TargetChords) data.m_chords.Add(new LevelData.Chord { Ids = chord.Select(c => Id(c, Type.Target)).ToList() });
        foreach (var (cell, objects) in level.Activators)
        {
            // The index splits into column and row: cell 35 gives x = 3 and y = 2.
            var row = new LevelData.SceneObjectControl { m_x = cell % LevelSource.SIZE, m_y = cell / LevelSource.SIZE };
            foreach (var (name, activate) in objects) row.m_sceneObjects.Add(new LevelData.SceneObjectControl.Activator { m_sceneObjectName = name, m_activate = activate });
            data.m_sceneObjectControl!.Add(row);
        }

        var cells = data.m_levelObjects!;
        for (int i = 0; i < LevelSource.CELL_COUNT; i++)
        {
            var cell = level.Cells[i];
            // A cell without ground writes nothing, even if it has a piece or floor mark; Validate
            // is what reports such a cell.
            if (!cell.Ground) continue;
            var list = cells[i];
            list.Add(WithId(new LevelObjectData(Type.Ground), Id(i, Type.Ground)));
            // An end column of −1 means not extended, and is stored as false with end 0. The flag
            // is therefore needed to tell that 0 from a real column.
            if (cell.Floor == LevelSource.Floor.Target)
                list.Add(WithId(new TargetLevelObjectData { m_extended = cell.ExtendedEndX >= 0, m_extendedEndX = Math.Max(0, cell.ExtendedEndX) }, Id(i, Type.Target)));
            else if (cell.Floor == LevelSource.Floor.BeatTarget)
                list.Add(WithId(new BeatTargetLevelObjectData(), Id(i, Type.BeatTarget)));
            switch (cell.Piece)
            {
                case LevelSource.Piece.Crate: list.Add(WithId(new CrateLevelObjectData(), Id(i, Type.Crate))); break;
                case LevelSource.Piece.Player: list.Add(WithId(new LevelObjectData(Type.Player), Id(i, Type.Player))); break;
                case LevelSource.Piece.Pivot:
                {
                    var pivot = WithId(new PivotLevelObjectData(), Id(i, Type.Pivot));
                    // Dictionary order is not guaranteed, so attachments are sorted by cell to
                    // keep the written lists the same from one run to the next.
                    foreach (var (a, _) in level.AttachmentParents.Where(kv => kv.Value == i).OrderBy(kv => kv.Key))
                    {
                        if (level.Cells[a].Piece == LevelSource.Piece.Beat) pivot.m_beatIds.Add(Id(a, Type.Beat));
                        else if (level.Cells[a].Piece == LevelSource.Piece.Arm) pivot.m_armIds.Add(Id(a, Type.Arm));
                    }
                    list.Add(pivot);
                    break;
                }
                case LevelSource.Piece.Beat or LevelSource.Piece.Arm:
                {
                    bool beat = cell.Piece == LevelSource.Piece.Beat;
                    // The link is stored on both sides: the attachment names its pivot here, and
                    // the pivot lists the attachment above. FromLevelData refuses a level where
                    // the two disagree. An attachment without a parent entry gets an empty parent
                    // id.
                    string parent = level.AttachmentParents.TryGetValue(i, out int p) ? Id(p, Type.Pivot) : "";
                    list.Add(beat ? WithId(new BeatLevelObjectData(parent), Id(i, Type.Beat)) : WithId(new ArmLevelObjectData(parent), Id(i, Type.Arm)));
                    break;
                }
            }
        }
        return data;
    }

    /// <summary>
    /// Returns the record under its own type, so a pivot can still have its beat and arm lists
    /// filled after the id is set.
    /// </summary>
    static T WithId<T>(T record, string id) where T : LevelObjectData
    {
        record.m_id = id;
        return record;
    }

    /// <summary>
    /// Reads a level asset with the game's reader. Whatever the game would drop or log as broken is a fault here,
    /// so a file the tool accepts is one the game loads whole.
    /// </summary>
    public static LevelSource Read(string json, string name)
    {
        var data = LevelFile.Read(Encoding.UTF8.GetBytes(json), name, name + LevelFile.EXTENSION)
                   ?? throw new LevelFormatException("the game cannot load this level file (see the error above)");
        // The packed entries in the file are counted against the records the reader produced, so a
        // dropped record shows up as a difference.
        int packed = 0, unpacked = 0, broken = 0;
        foreach (var ldo in data.m_ldo)
        {
            if (ldo == null) { broken++; continue; }
            // Only complete pairs of type and JSON are counted. With three types and two JSON
            // texts, two pairs are counted and the cell is marked broken.
            int n = Math.Min(ldo.m_types.Count, ldo.m_jsons.Count);
            if (n != ldo.m_types.Count || n != ldo.m_jsons.Count) broken++;
            for (int k = 0; k < n; k++) if (ldo.m_types[k] != (int)Type.Empty) packed++;
        }
        foreach (var list in data.m_levelObjects!) unpacked += list.Count;
        if (broken > 0 || unpacked != packed)
            throw new LevelFormatException($"the game drops {packed - unpacked} records and {broken} packed cells of this level file (see the errors above)");
        return FromLevelData(data, name);
    }

    /// <summary>The tool's view of a game level. Faults the game would not follow throw <see cref="LevelFormatException"/>.</summary>
    public static LevelSource FromLevelData(LevelData data, string name)
    {
        // The GUID array is cloned so that later changes to the game's level do not reach this
        // one.
        var level = new LevelSource
        {
            Name = name,
            Title = data.m_name == name ? null : data.m_name,
            Guid = (byte[])data.m_guidBytes.Clone(),
            Scene = data.m_scene,
            DuetLinked = data.m_duetLinked,
            Bpm = data.m_bpm,
            OnboardingLevel = data.m_onboardingLevel,
            SplashLevel = data.m_splashLevel,
            HasCountdown = data.m_hasCountdown,
            ParMoves = data.m_parMoves,
            ParLoops = data.m_parSequencerLoops,
            SaveLevel = data.m_saveLevel,
            NextLevel = data.m_nextLevel,
            PlayLoopFx = data.m_playLoopFx,
            ShowCompletionProgress = data.m_showCompletionProgress,
            ShowMovesProgress = data.m_showMovesProgress,
            ShowLoopsProgress = data.m_showLoopsProgress,
            ShowStars = data.m_showStars,
            ShowUndo = data.m_showUndo,
            ShowRestart = data.m_showRestart,
            ShowMainMenu = data.m_showMainMenu,
        };
        if (data.m_nextUnlockLevels != null) level.NextUnlockLevels.AddRange(data.m_nextUnlockLevels);
        foreach (var row in data.m_sceneObjectControl ?? new List<LevelData.SceneObjectControl>())
        {
            // The bounds check has to come before the index is computed: (16, 0) would otherwise
            // become index 16, which is cell (0, 1).
            if (!LevelSource.InBoard(row.m_x, row.m_y)) throw new LevelFormatException($"an activator row names cell ({row.m_x}, {row.m_y}), outside the board");
            int cell = LevelSource.Index(row.m_x, row.m_y);
            // The game reads the first row of a cell only; a second one would be dead data the tool would not write back.
            if (level.Activators.ContainsKey(cell)) throw new LevelFormatException($"two activator rows name cell ({row.m_x}, {row.m_y})");
            var objects = new List<(string, bool)>();
            foreach (var a in row.m_sceneObjects) objects.Add((a.m_sceneObjectName ?? "", a.m_activate));
            level.Activators[cell] = objects;
        }
        // Filled for the whole board before any link is followed, because an attachment may lie in
        // an earlier cell than its pivot.
        var byId = new Dictionary<string, (int Cell, LevelObjectData Record)>();
        var cells = data.m_levelObjects!;
        for (int i = 0; i < LevelSource.CELL_COUNT; i++)
        {
            // Cell is a struct, so it is taken by reference; a plain local would be a copy and the
            // changes would be lost.
            ref var cell = ref level.Cells[i];
            foreach (var r in cells[i])
            {
                if (!r.m_enabled) throw new LevelFormatException($"cell ({i % LevelSource.SIZE}, {i / LevelSource.SIZE}) holds a hidden {r.ObjectType}, which the tool cannot follow");
                if (!byId.TryAdd(r.Id, (i, r))) throw new LevelFormatException($"id {r.Id} is used by two records");
                // Any record marks the cell as ground, even when no ground record is present.
                cell.Ground = true;
                switch (r)
                {
                    case TargetLevelObjectData t:
                        SetFloor(ref cell, LevelSource.Floor.Target, i);
                        if (t.m_extended) cell.ExtendedEndX = t.m_extendedEndX;
                        break;
                    case BeatTargetLevelObjectData: SetFloor(ref cell, LevelSource.Floor.BeatTarget, i); break;
                    case CrateLevelObjectData: SetPiece(ref cell, LevelSource.Piece.Crate, i); break;
                    case PivotLevelObjectData: SetPiece(ref cell, LevelSource.Piece.Pivot, i); break;
                    case BeatLevelObjectData: SetPiece(ref cell, LevelSource.Piece.Beat, i); break;
                    case ArmLevelObjectData: SetPiece(ref cell, LevelSource.Piece.Arm, i); break;
                    // Players and ground have no record class of their own, so the type value
                    // tells them apart; ground needs nothing more.
                    default:
                        if (r.ObjectType == Type.Player) SetPiece(ref cell, LevelSource.Piece.Player, i);
                        break;
                }
            }
        }
        foreach (var (id, (cell, record)) in byId)
        {
            if (record is not PivotAttachmentLevelObjectData att) continue;
            string where = $"({cell % LevelSource.SIZE}, {cell / LevelSource.SIZE})";
            if (att.ParentId == null || !byId.TryGetValue(att.ParentId, out var parent) || parent.Record is not PivotLevelObjectData pivot)
                throw new LevelFormatException($"attachment at {where} names a pivot that is not in the level");
            var listed = att is BeatLevelObjectData ? pivot.m_beatIds : pivot.m_armIds;
            if (!listed.Contains(id)) throw new LevelFormatException($"attachment at {where} is not listed by its pivot");
            level.AttachmentParents[cell] = parent.Cell;
        }
        // Checks the opposite direction to the loop above: a pivot may not list an id that no
        // record has.
        foreach (var (id, (cell, record)) in byId)
            if (record is PivotLevelObjectData pivot)
                foreach (var a in pivot.m_beatIds.Concat(pivot.m_armIds))
                    if (!byId.ContainsKey(a)) throw new LevelFormatException($"pivot at ({cell % LevelSource.SIZE}, {cell / LevelSource.SIZE}) lists an attachment that is not in the level");
        foreach (var chord in data.m_chords)
        {
            // An unknown id becomes cell −1 with a null record, so the next line must reject it
            // before the record types are tested.
            var found = chord.Ids.Select(m => byId.TryGetValue(m, out var c) ? c : (-1, null!)).ToList();
            if (found.Any(f => f.Item1 < 0)) throw new LevelFormatException("a chord names an object that is not in the level");
            // All is true for an empty list, so a chord without members lands among the crate
            // chords, where Validate reports it as too short.
            if (found.All(f => f.Item2 is CrateLevelObjectData)) level.CrateChords.Add(found.Select(f => f.Item1).ToArray());
            else if (found.All(f => f.Item2 is TargetLevelObjectData)) level.TargetChords.Add(found.Select(f => f.Item1).ToArray());
            else throw new LevelFormatException("a chord mixes crates and targets or names other objects");
        }
        return level;
    }

    /// <summary>
    /// Works on the caller's cell by reference and refuses a second standing piece, even of the
    /// same kind, since a cell has room for one. The index serves only the message.
    /// </summary>
    static void SetPiece(ref LevelSource.Cell cell, LevelSource.Piece piece, int index)
    {
        if (cell.Piece != LevelSource.Piece.None)
            throw new LevelFormatException($"cell ({index % LevelSource.SIZE}, {index / LevelSource.SIZE}) holds both a {cell.Piece} and a {piece}, which the tool cannot follow");
        cell.Piece = piece;
    }

    /// <summary>
    /// The floor mark is tracked apart from the piece, so a crate on a target is accepted while two
    /// targets in one cell are not.
    /// </summary>
    static void SetFloor(ref LevelSource.Cell cell, LevelSource.Floor floor, int index)
    {
        if (cell.Floor != LevelSource.Floor.None)
            throw new LevelFormatException($"cell ({index % LevelSource.SIZE}, {index / LevelSource.SIZE}) holds both a {cell.Floor} and a {floor}, which the tool cannot follow");
        cell.Floor = floor;
    }
}
