using Troveline.Service.Storage;

namespace Troveline.Service.Admin;

/// <summary>The two ways an operator changes the place key on purpose. Both run while the service is stopped (a
/// running instance keeps the old key in memory) and change the database in one transaction.</summary>
internal sealed class PlaceKeyCommands(StoreDb db, PlaceKey key, TimeProvider time, TextWriter output, TextWriter error)
{
    /// <summary>Seals every hidden place, its cell's tag and every account's last position anew with a new key; the new
    /// key is written next to the old one first, and takes its place once the database is moved to it.</summary>
    public async Task<int> Rotate()
    {
        var check = await Check();
        if (key.IsNew || check is null || !key.Fits(check))
        {
            error.WriteLine($"troveline admin: {key.Path} is not this database's place key, so nothing can be sealed anew with another. "
                + "Restore the right file, or run forget-hidden-places to start over without the hidden places.");
            return 1;
        }
        var next = key.Successor();
        var pending = key.Path + ".next";
        next.WriteTo(pending);
        var (things, people) = await db.WriteAsync(async s =>
        {
            await db.LockAsync(s, "troveline-place-key");
            var hidden = await ObjectStore.HiddenAsync(s, key.Seal);
            foreach (var o in hidden) await ObjectStore.ResealAsync(s, next.Seal, o);
            var places = await s.Query("SELECT account_id, sealed FROM account_places", r => (Id: r.GetString(0), Blob: (byte[])r.GetValue(1)));
            foreach (var (id, blob) in places)
                await s.Execute("UPDATE account_places SET sealed = $1 WHERE account_id = $2",
                    FixRecord.Open(key.Seal, id, blob).Seal(next.Seal), id);
            await s.Execute("UPDATE place_key_check SET sealed = $1", next.CheckValue());
            return (hidden.Count, places.Count);
        });
        File.Move(pending, key.Path, overwrite: true);
        output.WriteLine($"Sealed {things} hidden place(s) and {people} last position(s) with a new key, now in {key.Path}. "
            + "Back it up; the old key opens nothing any more.");
        return 0;
    }

    /// <summary>Starts over without hidden places: hidden things are removed (their files go the usual way of removed
    /// things), every account's last position is dropped, and a new key is made.</summary>
    public async Task<int> Forget()
    {
        var next = key.Successor();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var (things, people) = await db.WriteAsync(async s =>
        {
            await db.LockAsync(s, "troveline-place-key");
            var ids = await s.Query("SELECT id FROM objects WHERE location_mode = 'hidden'", r => r.GetString(0));
            await s.Execute("""
                UPDATE items SET status = 'removed', removed_at = $1 WHERE status IN ('live', 'pending')
                    AND object_id IN (SELECT id FROM objects WHERE location_mode = 'hidden' AND removed_at IS NULL)
                """, now);
            await s.Execute("DELETE FROM sessions WHERE object_id IN (SELECT id FROM objects WHERE location_mode = 'hidden')");
            await s.Execute("DELETE FROM object_places WHERE seq IN (SELECT seq FROM objects WHERE location_mode = 'hidden')");
            await s.Execute("""
                UPDATE objects SET removed_at = COALESCE(removed_at, $1), sealed_place = NULL, place_tag = NULL, lat = 0, lon = 0,
                    gps_alt_m = NULL, precise_alt_m = NULL, precise_heading_deg = NULL
                WHERE location_mode = 'hidden'
                """, now);
            var people = await s.Execute("DELETE FROM account_places");
            await s.Execute("DELETE FROM place_key_check");
            await s.Execute("INSERT INTO place_key_check(sealed) VALUES ($1)", next.CheckValue());
            return (ids.Count, people);
        });
        next.Replace();
        output.WriteLine($"Forgot {things} hidden place(s) (those things are removed) and {people} last position(s); a new place key is in {key.Path}. Back it up.");
        return 0;
    }

    private async Task<byte[]?> Check()
    {
        await using var s = await db.OpenAsync();
        return (byte[]?)await s.Scalar("SELECT sealed FROM place_key_check");
    }
}
