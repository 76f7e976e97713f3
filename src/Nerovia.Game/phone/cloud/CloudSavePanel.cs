/*
 * Shows a summary of the player's cloud save on a phone app page. Show starts the request through
 * CheckCloudSaveData, which hands over Refresh for the record and OfferRetry for a failure. Either
 * may be called after the page is gone, so both check that it still exists before doing anything.
 * Refresh rebuilds the page from the record, or blanks it when there is none, and the retry button
 * starts the same request again.
 */
using System.Collections.Immutable;

namespace Nerovia;

/// <summary>What the cloud holds of the player: name and title, when it was saved, how far it has come.</summary>
public sealed class CloudSavePanel : ApplicationPanel<CloudSave>
{
    public required Text Account;
    public required Text LevelProgress;
    public required Text SaveDateTime;
    public required Text Content;
    public required Node UpgradeInfo;
    public required Text HasRemoveAds;

    /// <summary>
    /// Paths are relative to UpgradeInfo, and each must lead to a node with a Text, as Refresh does
    /// not allow for a missing one.
    /// </summary>
    private static readonly ImmutableArray<(string Path, UpgradeType Group)> s_Upgrades =
    [
        ("Ability/SkillLevel", UpgradeType.Ability),
        ("Body/SkillLevel", UpgradeType.Physique),
        ("Building/SkillLevel", UpgradeType.Building),
    ];

    public override void Show() => CheckCloudSaveData();

    public void CheckCloudSaveData() =>
        Game.CenterControl.Cloud.CheckCloudSaveData(Player.PlayerId, Refresh, OfferRetry);

    public void Refresh(UserData? record)
    {
        if (!this.Exists())
            return;
        // AppendContent only adds to the text, so without this a retry or second showing would
        // repeat the lines.
        Content.Value = "";
        if (record is null)
        {
            Account.Value = SaveDateTime.Value = LevelProgress.Value = HasRemoveAds.Value = "";
            UpgradeInfo.Active = false;
            return;
        }
        // A record without a player name leaves the line blank, title included.
        Account.Value = string.IsNullOrEmpty(record.PlayerName)
            ? ""
            : $"{record.UserTitle.GetValue()} {record.PlayerName}";
        // The slash and colon in a date format stand for the culture's own separators; the
        // invariant culture keeps them as written. A single H gives 7:08, not 07:08.
        SaveDateTime.Value = "[CloudSavePanel.SaveTime]".Localized(
            record.CloudSaveTimes.ToString("yyyy/MM/dd H:mm", System.Globalization.CultureInfo.InvariantCulture)
        );
        var chapters = Databases.Chapters.ChapterConfigs;
        // The stored index counts from 0 and is shown from 1, so index 0 reads as chapter 1. An
        // index outside the chapter table leaves the line blank.
        LevelProgress.Value =
            record.CurrentChapterIndex >= 0 && record.CurrentChapterIndex < chapters.Count
                ? "[CloudSavePanel.LevelProgress]".Localized(
                    record.CurrentChapterIndex + 1,
                    chapters[record.CurrentChapterIndex].Name
                )
                : "";
        AppendContent("[CloudSavePanel.UnlockZombie]".Localized(record.ZombieDetailDic.Count));
        AppendContent("[CloudSavePanel.UnlockSkill]".Localized(record.CharacterSkills.Count));
        AppendContent(
            "[CloudSavePanel.UnlockMotherBaseFreePerson]".Localized(record.MotherBaseFreePersonChatDic.Count)
        );
        // Undoes the hiding done for an empty record, as the page can be refreshed more than once.
        UpgradeInfo.Active = true;
        foreach (var (path, group) in s_Upgrades)
            UpgradeInfo.Find(path)!.Require<Text>().Value =
                $"Lv.{record.UpgradeTypeTotalLevel.GetValueOrDefault(group)}";
        HasRemoveAds.Value = (record.Rds ? "[CloudSavePanel.RemoveAds]" : "[CloudSavePanel.NotRemoveAds]").Localized();
    }

    public void AppendContent(string value) => Content.Value = Content.Value + value + "\n";

    /// <summary>Only while the app is open: a player who has gone elsewhere meanwhile is not asked to retry it.</summary>
    private void OfferRetry()
    {
        if (!this.Exists())
            return;
        TipDialog.Show(
            TipType.Warning,
            "[CloudSave.NetworkErrorContent]".Localized(),
            new BtnItem("[CenterControlComponent.132c5cdcceb0f1f17c8c088a42959aa4]".Localized(), CheckCloudSaveData),
            new BtnItem("[CenterControlComponent.c3992269b4bced00356095dc9c5be6d2]".Localized(), () => { })
        );
    }
}
