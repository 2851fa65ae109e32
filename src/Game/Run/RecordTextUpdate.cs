using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The record line of the results dialog. Opening the results is where a finished run counts: its
/// distance goes into the distance task and, when it beats the stage's record, becomes the record
/// (booked by the dialog as it opens; this line shows it).
/// </summary>
public sealed class RecordTextUpdate : Behaviour
{
    public GameObject? signNew;

    protected internal override void Start()
    {
        bool isNew;
        float record;
        var dialog = GetComponentInParent<DialogGameOverBackCall>();
        if (dialog != null)
        {
            dialog.BookRun();
            isNew = dialog.isNewRecord;
            record = dialog.record;
        }
        else isNew = SaveRunRecord(out record);
        if (signNew != null) signNew.SetActive(isNew);
        var text = GetComponent<Text>();
        text?.SetFormat("{0:f1}m", record);
    }

    /// <summary>
    /// Books the finished run: distance task progress, and the stage record when beaten (saved at
    /// once). True for a new record; <paramref name="record"/> is the record after the run.
    /// </summary>
    public static bool SaveRunRecord(out float record)
    {
        float length = GD.runingLength;
        if (CourseRun.paysRewards) GD.TaskAchieveValueAppend(TaskType.MoveLength, (int)length);
        if (CourseRun.active)
        {
            bool isNew = CourseRun.SaveDistance(length, out record);
            if (isNew) GD.Save();
            return isNew;
        }
        int stage = GD.selectedStageIndex;
        if (stage < 0 || stage >= GD.stageRecords.Length)
        {
            record = length;
            return false;
        }
        if (GD.stageRecords[stage] < length)
        {
            GD.stageRecords[stage] = length;
            // Saved, not only cached: a record is what a player would miss most after a crash of the game.
            GD.Save();
            record = length;
            return true;
        }
        record = GD.stageRecords[stage];
        return false;
    }
}
