// One row of the world list: the slot number, and either the empty look or the world's editable name,
// its last play time and its play and delete buttons. The name and date come from the menu store.
using System.Globalization;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Save;

namespace Cubeholm.Screens;

public sealed class SaveFileUI : Behaviour
{
    public const string LastPlayTime = "lastPlayTime";
    public const string WorldName = "worldName";

    public Label? fileNumberLabel;
    public Label? lastPlayedDateLabel;
    public InputField? worldNameLabel;
    public SceneObject? emptySlotUI, fullSlotUI;
    public Fadework? transition;
    public int fileIndex;

    /// <summary>Whether the row shows an empty slot.</summary>
    public bool IsEmpty { get; private set; } = true;

    // The row's own texts, shown again when a reused row's slot has no stored date or name.
    string? templateDate, templateName;

    public void Initialise(int fileIndex, bool empty)
    {
        templateDate ??= lastPlayedDateLabel?.Text;
        templateName ??= worldNameLabel?.Value;
        this.fileIndex = fileIndex;
        IsEmpty = empty;
        emptySlotUI?.SetActive(empty);
        fullSlotUI?.SetActive(!empty);
        var store = Saving.Instance;
        if (!empty && store != null)
        {
            if (lastPlayedDateLabel != null)
                lastPlayedDateLabel.Text = store.HasKey(LastPlayTime + fileIndex + Saving.LowBits)
                    ? FormatPlayTime(store.GetLong(LastPlayTime + fileIndex)) : templateDate ?? "";
            if (worldNameLabel != null)
                worldNameLabel.Value = store.HasKey(WorldName + fileIndex) ? store.GetString(WorldName + fileIndex) : templateName ?? "";
        }
        if (fileNumberLabel != null) fileNumberLabel.Text = (fileIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Day/month/year hour:minute from local ticks: 7/3/2026 09:05. Ticks outside the calendar read as the earliest day.</summary>
    public static string FormatPlayTime(long ticks)
    {
        var t = new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
        return t.Day.ToString(CultureInfo.InvariantCulture) + "/" + t.Month.ToString(CultureInfo.InvariantCulture) + "/" +
               t.Year.ToString(CultureInfo.InvariantCulture) + " " + t.Hour.ToString("00", CultureInfo.InvariantCulture) + ":" +
               t.Minute.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Stores the edited name. A name the store cannot hold (a line break) is refused and the stored one shown again.</summary>
    public void FinishedEditingName()
    {
        var store = Saving.Instance;
        if (store == null || worldNameLabel == null) return;
        var name = worldNameLabel.Value;
        if (name.AsSpan().IndexOfAny('\n', '\r') >= 0)
        {
            Log.Warning("The world name of slot " + fileIndex + " holds a line break and was not stored");
            worldNameLabel.Value = store.GetString(WorldName + fileIndex);
            return;
        }
        store.SetString(WorldName + fileIndex, name);
        store.Save();
    }

    public void ClickedPlay() => WorldSelectScreen.Instance?.LoadWorld(fileIndex);

    public void ClickedDelete() => WorldSelectScreen.Instance?.DeleteWorld(fileIndex);
}
