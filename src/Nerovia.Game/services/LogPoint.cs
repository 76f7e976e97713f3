/*
 * Turns each game operation into one comma-separated line in the info log. The recording methods
 * fix the kind that leads the line and pass their fields to Record, which turns commas inside a
 * field into spaces before joining, so that the columns hold. SendLogMessage then blanks the
 * characters that would split the line. Neither the number nor the order of fields is checked, so
 * callers settle the columns.
 */
namespace Nerovia;

/// <summary>The operation log: one comma-separated line for each operation, in the shape of a store's report.</summary>
public static class LogPoint
{
    /// <summary>
    /// Without arguments the line is the bare kind, with no trailing comma.
    /// </summary>
    public static void RecordActivateLog(params string[] param) => Record("activate", param);

    public static void RecordRegisterLog(params string[] param) => Record("register", param);

    public static void RecordRoleBuildLog(params string[] param) => Record("rolebuild", param);

    public static void RecordLoginLog(params string[] param) => Record("login", param);

    public static void RecordLogOutLog(params string[] param) => Record("logout", param);

    public static void RecordRechargeLog(params string[] param) => Record("recharge", param);

    public static void RecordChargeTryLog(params string[] param) => Record("chargetry", param);

    public static void RecordLevelUpLog(params string[] param) => Record("levelup", param);

    public static void RecordAcquireLog(params string[] param) => Record("acquire", param);

    public static void RecordMoneyCostLog(params string[] param) => Record("moneycost", param);

    public static void RecordOnlineLog(params string[] param) => Record("online", param);

    public static void RecordLoadSourceLog(params string[] param) => Record("loadsource", param);

    /// <summary>
    /// The kind in the log is "regispage", which differs from the method's name.
    /// </summary>
    public static void RecordAwakenSdkLog(params string[] param) => Record("regispage", param);

    public static void RecordChooseLog(params string[] param) => Record("choosez", param);

    public static void RecordRolePageLog(params string[] param) => Record("rolepage", param);

    /// <summary>
    /// The blanks keep their columns, so the caller's values start at the seventh: on Vivo, player
    /// 7 and "2" give "adversee, ,368,7, , ,2".
    /// </summary>
    public static void RecordAdsLog(params string[] param) =>
        Record("adversee", [" ", GetChannelId(), UserData.Instance.PlayerId, " ", " ", .. param]);

    /// <summary>
    /// A platform without a case yields a space, not an exception.
    /// </summary>
    public static string GetChannelId() =>
        BuildConfiguration.Instance.MarketPlatform switch
        {
            MarketPlatform.Vivo => "368",
            MarketPlatform.Oppo => "20",
            MarketPlatform.Mi => "66",
            MarketPlatform.MEIZU => "14",
            MarketPlatform.QH360 => "23",
            MarketPlatform.NGame => "255",
            _ => " ",
        };

    /// <summary>Writes one line, whatever a player has put into a name.</summary>
    public static void SendLogMessage(string content) =>
        Log.Info("日志发送：" + string.Concat(content.Select(c => BreaksLine(c) ? ' ' : c)));

    /// <summary>
    /// U+2028 and U+2029 are separators that IsControl does not cover, hence the extra test.
    /// </summary>
    private static bool BreaksLine(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>A field that holds a comma, such as a typed name, must not become two.</summary>
    private static void Record(string kind, string[] fields) =>
        SendLogMessage(string.Join(',', [kind, .. fields.Select(field => field.Replace(',', ' '))]));
}
