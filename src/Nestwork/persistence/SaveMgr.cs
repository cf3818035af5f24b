using Nestwork.CubeModel;
using Nestwork.Paths;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.Persistence;

/// <summary>
/// Holds the save record and writes it to the save file: at once when forced, otherwise from
/// its per-frame step at most every few seconds.
/// </summary>
/// <remarks>
/// A write never destroys the last good save: the record goes to a new temporary file in the same
/// folder (never through a link planted there), is flushed to disk, the current file is renamed to
/// the previous good copy and the temporary file then takes the save's name. Renames need no room,
/// so a full disk can fail a write but never leaves a cut copy; a failed write removes its
/// temporary file. A file that cannot be read is moved
/// aside under a dated name (never overwritten) and the previous good copy is used instead.
/// </remarks>
public sealed class SaveMgr : Component
{
    public const string kFileName = "save.ostrel";
    internal const string kPrevSuffix = ".prev";
    internal const string kTempSuffix = ".tmp";
    internal const string kDamagedTag = ".damaged-";
    internal const double kSaveInterval = 3.0;
    internal const string kLoadTrouble = "Trouble loading save: ";
    internal const string kWriteTrouble = "Trouble writing save: ";

    public static SaveMgr I = null!;

    /// <summary>The save file's path; set from the data folder before the first scene loads.</summary>
    public static string kSavePath = "";

    /// <summary>Whether the screen should stay awake (on while hints are automated); the host applies it.</summary>
    public static bool KeepScreenAwake { get; set; }

    public SaveData Data = new();

    private double _lastSaveTime;
    private bool _isDirty;
    private bool _writeFailing;

    /// <summary>The record came from <see cref="LoadGame"/>; until then it is a placeholder that must not replace a file it never read.</summary>
    private bool _loaded;

    /// <summary>Set by <see cref="ClearData"/>: the record in memory must not bring the erased progress back.</summary>
    private bool _writesSuspended;

    /// <summary>A damaged file that could not be moved aside yet; no write may replace it until it is.</summary>
    private string? _damagedToMove;

    /// <summary>Opens the temporary file a write goes to (replaced in tests by streams that fail).</summary>
    internal Func<string, Stream> OpenTempFile = DefaultOpenTempFile;

    /// <summary>Raised when writing starts to fail (once until a write succeeds again); the screens tell the player.</summary>
    public static readonly NoArgsEvent OnWriteTrouble = new();

    internal bool IsDirty => _isDirty;

    internal bool IsWriteFailing => _writeFailing;

    internal static string PrevPath => kSavePath + kPrevSuffix;

    internal static string TempPath => kSavePath + kTempSuffix;

    /// <summary>Sets <see cref="kSavePath"/> from the current data folder.</summary>
    public static void InitSavePath() => kSavePath = Path.Combine(AppPaths.DataDir, kFileName);

    protected override void Awake()
    {
        I = this;
        if (string.IsNullOrEmpty(kSavePath) || Path.GetDirectoryName(kSavePath) != AppPaths.DataDir)
        {
            InitSavePath();
        }
        MECUtl.RunEmulateUpdate(MyUpdate, this);
    }

    protected override void OnDestroy()
    {
        // Leaving the scene or quitting must not lose the last few seconds of progress.
        if (_isDirty)
        {
            SaveGame();
        }
    }

    public SaveData CreateNewSave() => new();

    /// <summary>Reads the save file into <see cref="Data"/>; false when a new record was started.</summary>
    public bool LoadGame()
    {
        _loaded = true;
        _writesSuspended = false;
        _isDirty = false;
        _damagedToMove = null;
        var from = kSavePath;
        var loaded = TryLoadCandidate(kSavePath, out var data);
        if (!loaded)
        {
            from = PrevPath;
            loaded = TryLoadCandidate(PrevPath, out data);
        }
        if (loaded && data is not null)
        {
            Data = data;
            if (!File.Exists(kSavePath))
            {
                // Restored from the previous good copy: put a current save back soon.
                _isDirty = true;
            }
            if (Repair(Data, out var damage))
            {
                _isDirty = true;
            }
            if (damage.Count > 0)
            {
                DebugLog.Log(kLoadTrouble + "values out of range repaired: " + string.Join(", ", damage));
                KeepCopyAside(from);
            }
        }
        else
        {
            Data = CreateNewSave();
        }
        KeepScreenAwake = Data.AutoHintOn;
        CloudMgr.Init();
        return loaded;
    }

    private bool TryLoadCandidate(string path, out SaveData? data)
    {
        data = null;
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            data = SaveFile.Deserialize(File.ReadAllBytes(path));
            return true;
        }
        catch (Exception e)
        {
            DebugLog.Log(kLoadTrouble + e.Message);
            MoveAsideDamaged(path);
            return false;
        }
    }

    private void MoveAsideDamaged(string path)
    {
        try
        {
            var dest = DamagedName(path);
            File.Move(path, dest);
            DebugLog.Log("Damaged save kept as " + Path.GetFileName(dest));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log("Damaged save could not be moved aside: " + e.Message);
            if (path == kSavePath)
            {
                _damagedToMove = path;
            }
        }
    }

    /// <summary>Keeps the file as it was read under a damaged name; the repaired record replaces it at the next write.</summary>
    private static void KeepCopyAside(string path)
    {
        try
        {
            var dest = DamagedName(path);
            File.Copy(path, dest);
            DebugLog.Log("Damaged save kept as " + Path.GetFileName(dest));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log("Damaged save could not be copied aside: " + e.Message);
        }
    }

    /// <summary>"save.ostrel.damaged-20250307-142501" (or "save.ostrel.prev.damaged-...") from the file's last write time, unique in its folder.</summary>
    internal static string DamagedName(string path) => AsideFiles.Name(path, kDamagedTag);

    /// <summary>A century of play time, in seconds: more than any clock can have counted.</summary>
    internal const float kMaxPlayTime = 3.2e9f;

    /// <summary>
    /// Brings an older or damaged record into shape; true when the record should be written back.
    /// </summary>
    internal static bool Repair(SaveData d) => Repair(d, out _);

    /// <summary>
    /// As <see cref="Repair(SaveData)"/>; <paramref name="damage"/> names each value that no play
    /// could have produced (a level number past the last level, a negative or endless amount).
    /// </summary>
    internal static bool Repair(SaveData d, out List<string> damage)
    {
        var dirty = false;
        damage = [];
        if (d.LevelStates is null)
        {
            d.LevelStates = [];
            dirty = true;
        }
        for (var i = 0; i < d.LevelStates.Count; i++)
        {
            // A state this version does not know counts as not completed, so the level can still be won.
            if (d.LevelStates[i] is < CompletionState.kNotCompleted or > CompletionState.kCompletedWithHint)
            {
                d.LevelStates[i] = CompletionState.kNotCompleted;
                dirty = true;
            }
        }
        if (d.SeenTut is null || d.SeenTut.Length != SaveData.kNumTutSteps)
        {
            d.SeenTut = Resized(d.SeenTut, SaveData.kNumTutSteps);
            dirty = true;
        }
        if (d.Currency is null || d.Currency.Length != SaveData.kNumCurrencies)
        {
            d.Currency = Resized(d.Currency, SaveData.kNumCurrencies);
        }
        if (d.Passives is null || d.Passives.Length != SaveData.kNumPassives)
        {
            d.Passives = Resized(d.Passives, SaveData.kNumPassives);
        }
        if (d.Upgrades is null || d.Upgrades.Length != SaveData.kNumUpgrades)
        {
            d.Upgrades = Resized(d.Upgrades, SaveData.kNumUpgrades);
        }
        if (d.UpgradeAuto is null || d.UpgradeAuto.Length != SaveData.kNumUpgrades)
        {
            d.UpgradeAuto = Resized(d.UpgradeAuto, SaveData.kNumUpgrades);
        }
        for (var i = 0; i < d.Currency.Length; i++)
        {
            // Nothing is spent without the price in hand and gains stop counting at the cap.
            var c = d.Currency[i];
            if (float.IsNaN(c) || c < 0f || c > SaveData.kMaxCurrency)
            {
                d.Currency[i] = c > 0f ? SaveData.kMaxCurrency : 0f;
                damage.Add($"{nameof(SaveData.Currency)}[{i}]");
            }
        }
        for (var i = 0; i < d.Upgrades.Length; i++)
        {
            if (d.Upgrades[i] is < 0 or > SaveData.kMaxUpgradeLvl)
            {
                d.Upgrades[i] = Math.Clamp(d.Upgrades[i], 0, SaveData.kMaxUpgradeLvl);
                damage.Add($"{nameof(SaveData.Upgrades)}[{i}]");
            }
        }
        if (float.IsNaN(d.PlayTime) || d.PlayTime is < 0f or > kMaxPlayTime)
        {
            d.PlayTime = d.PlayTime > 0f ? kMaxPlayTime : 0f;
            damage.Add(nameof(SaveData.PlayTime));
        }
        if (d.LevelStates.Count > SaveData.kMaxLvl + 1)
        {
            d.LevelStates.RemoveRange(SaveData.kMaxLvl + 1, d.LevelStates.Count - SaveData.kMaxLvl - 1);
            damage.Add(nameof(SaveData.LevelStates));
        }
        if (d.CurLvl is < 0 or > SaveData.kMaxLvl)
        {
            // The number tells nothing: go on after the last level the list records, afresh.
            d.CurLvl = Math.Clamp(d.LevelStates.Count - 1, 0, SaveData.kMaxLvl);
            d.CurLvlData = null;
            damage.Add(nameof(SaveData.CurLvl));
        }
        ClampCounter(ref d.NumLvlsCompleted, SaveData.kMaxLvl + 1, nameof(SaveData.NumLvlsCompleted), damage);
        ClampCounter(ref d.NumLvlsCompletedNoHints, d.NumLvlsCompleted, nameof(SaveData.NumLvlsCompletedNoHints), damage);
        ClampCounter(ref d.NumRotations, int.MaxValue, nameof(SaveData.NumRotations), damage);
        ClampCounter(ref d.EnlightenmentProgress, int.MaxValue, nameof(SaveData.EnlightenmentProgress), damage);
        ClampCounter(ref d.WisdomAttained, int.MaxValue, nameof(SaveData.WisdomAttained), damage);
        ClampCounter(ref d.NumAdsWatchedOnDate, int.MaxValue, nameof(SaveData.NumAdsWatchedOnDate), damage);
        dirty |= damage.Count > 0;
        if (d.CurLvlData is not null && !IsRestorable(d.CurLvlData, out var reason))
        {
            // The level is generated afresh from its number; only its turned state is lost.
            DebugLog.Log(kLoadTrouble + "level in progress dropped: " + reason);
            d.CurLvlData = null;
            dirty = true;
        }
        return dirty;
    }

    private static void ClampCounter(ref int value, int max, string name, List<string> damage)
    {
        if (value < 0 || value > max)
        {
            value = Math.Clamp(value, 0, max);
            damage.Add(name);
        }
    }

    private static T[] Resized<T>(T[]? old, int length)
    {
        var arr = new T[length];
        if (old is not null)
        {
            Array.Copy(old, arr, Math.Min(old.Length, length));
        }
        return arr;
    }

    /// <summary>Whether a saved level has the shape the level restore relies on.</summary>
    internal static bool IsRestorable(LevelSave lvl, out string reason)
    {
        reason = "";
        if (lvl.Cubes is null || lvl.Paths is null)
        {
            reason = "its cube or path list is missing";
            return false;
        }
        for (var c = 0; c < lvl.Cubes.Count; c++)
        {
            var cube = lvl.Cubes[c];
            if (cube?.Faces is null || cube.Faces.Length != (int)CubeFace.kNum)
            {
                reason = $"cube {c} does not have three faces";
                return false;
            }
            foreach (var face in cube.Faces)
            {
                if (face is null || face.Rotation is < 0 or > 3 || face.LinkedFace is < 0 or > CubeFace.kNum)
                {
                    reason = $"a face of cube {c} is invalid";
                    return false;
                }
            }
        }
        for (var i = 0; i < lvl.Paths.Count; i++)
        {
            var p = lvl.Paths[i];
            if (p is null
                || p.OwnerId < 0 || p.OwnerId > lvl.Cubes.Count
                || p.Face is < 0 or > CubeFace.kNum
                || p.Type is not (PathType.kNormal or PathType.kTapRotate)
                || p.Position is < 0 or >= kNumPathIndices
                || p.Rotation is < 0 or > 3
                || p.SolvedRotation is < 0 or > 3)
            {
                reason = $"path {i} is invalid";
                return false;
            }
        }
        return true;
    }

    /// <summary>Face, edge and centre path positions together.</summary>
    private const int kNumPathIndices = 30;

    /// <summary>Writes <see cref="Data"/> now. A failure keeps the record dirty; the step retries it.</summary>
    public void SaveGame()
    {
        if (_writesSuspended || (!_loaded && (File.Exists(kSavePath) || File.Exists(PrevPath))))
        {
            return;
        }
        _lastSaveTime = Obj.Engine.Clock.Time;
        try
        {
            var bytes = SaveFile.Serialize(Data);
            if (_damagedToMove is not null)
            {
                var dest = DamagedName(_damagedToMove);
                File.Move(_damagedToMove, dest);
                DebugLog.Log("Damaged save kept as " + Path.GetFileName(dest));
                _damagedToMove = null;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(kSavePath)!);
            try
            {
                WriteTemp(bytes);
            }
            catch (IOException) when (File.Exists(PrevPath) && File.Exists(kSavePath)
                && LogFile.FreeSpace(Path.GetDirectoryName(kSavePath)!) < bytes.Length + new FileInfo(PrevPath).Length)
            {
                // No room for the new record beside two old ones: the older copy goes (the current
                // save stays whole and becomes the previous copy below), then the write is tried again.
                AtomicFile.TryDelete(TempPath);
                File.Delete(PrevPath);
                DebugLog.Log("Disk full: the older copy of the save was dropped to make room");
                WriteTemp(bytes);
            }
            // The logs keep clear of the room the next write of this record needs.
            LogFile.ReserveBytes = Math.Max(LogFile.kMinReserveBytes, 4L * bytes.Length);
            if (File.Exists(kSavePath))
            {
                File.Move(kSavePath, PrevPath, overwrite: true);
            }
            File.Move(TempPath, kSavePath, overwrite: true);
            _isDirty = false;
            if (_writeFailing)
            {
                _writeFailing = false;
                DebugLog.Log("Save written again after earlier trouble");
            }
        }
        catch (Exception e)
        {
            AtomicFile.TryDelete(TempPath);
            if (!_writeFailing)
            {
                _writeFailing = true;
                DebugLog.Log(kWriteTrouble + e.Message);
                OnWriteTrouble.Raise();
            }
        }
    }

    private void WriteTemp(byte[] bytes)
    {
        using var s = OpenTempFile(TempPath);
        s.Write(bytes);
        if (s is FileStream fs)
        {
            fs.Flush(flushToDisk: true);
        }
        else
        {
            s.Flush();
        }
    }

    private static Stream DefaultOpenTempFile(string path) => AtomicFile.CreateFresh(path);

    /// <summary>Notes a change to <see cref="Data"/>; with <paramref name="forceSave"/> writes at once.</summary>
    public void MarkDirty(bool forceSave = false)
    {
        _isDirty = true;
        if (forceSave)
        {
            SaveGame();
        }
    }

    /// <summary>Deletes the save file and its copies; nothing is written again until the next load.</summary>
    public void ClearData()
    {
        _writesSuspended = true;
        _isDirty = false;
        foreach (var path in new[] { kSavePath, PrevPath, TempPath })
        {
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Log("Could not delete " + Path.GetFileName(path) + ": " + e.Message);
            }
        }
    }

    private void MyUpdate()
    {
        // While hints are applied automatically only forced writes happen, except that a write
        // that failed is retried so the progress reaches the disk once it can.
        if (Data.AutoHintOn && !_writeFailing)
        {
            return;
        }
        if (_isDirty && Obj.Engine.Clock.Time - _lastSaveTime > kSaveInterval)
        {
            SaveGame();
        }
    }
}
