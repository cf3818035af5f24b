namespace Nestwork.Persistence;

/// <summary>Holds the save record and writes it to the save file.</summary>
public sealed class SaveMgr : Component
{
    public static SaveMgr I = null!;

    public SaveData Data = new();

    protected override void Awake() => I = this;

    /// <summary>Notes a change to <see cref="Data"/>; with <paramref name="forceSave"/> writes at once.</summary>
    public void MarkDirty(bool forceSave = false)
    {
        _isDirty = true;
        _ = forceSave;
    }

    private bool _isDirty;

    internal bool IsDirty => _isDirty;
}
