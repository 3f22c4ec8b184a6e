namespace Troveline.Service.Storage;

/// <summary>The spatial half of a nearby lookup, which each dialect answers with its own index. Every row it
/// reads carries <see cref="NearbyColumns.Select"/> in that order; rows outside the circle may come along (the
/// caller measures each), rows inside may not be left out.</summary>
internal interface INearbyIndex
{
    /// <summary>Rows of live things the account may see whose indexed place may lie within radiusM (hidden
    /// ones: whose cell may lie within hiddenRadiusM), and of hidden things whose cell carries one of
    /// cellTags. useIndex false scans every thing instead.</summary>
    Task ReadAsync(string accountId, double lat, double lon, double radiusM, double hiddenRadiusM, IReadOnlyList<byte[]> cellTags,
        bool useIndex, Action<System.Data.Common.DbDataReader> read, CancellationToken ct);
}
