namespace Quorrin.Server.Data;

/// <summary>Every change of a remote setting, newest first: the key, its new value (null when removed), when and by whom.</summary>
public sealed class RemoteSettingHistory(Database db)
{
    public async Task<List<RemoteSettingChange>> RecentAsync(int count)
    {
        await using var sql = await db.OpenAsync();
        return await sql.QueryAsync("SELECT skey, svalue, changed_ms, changed_by FROM remote_setting_changes ORDER BY id DESC LIMIT @n", [("n", count)],
            r => new RemoteSettingChange(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2), r.GetString(3)));
    }
}
