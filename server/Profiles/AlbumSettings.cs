using Brimvale.Server.Data;

namespace Brimvale.Server.Profiles;

/// <summary>How long an album photo waits before other players see it; at once unless the server is told otherwise.</summary>
public sealed record AlbumSettings(TimeSpan ApprovalDelay)
{
    public const int MaxPhotos = 10;

    public bool IsApproved(AlbumPhoto photo, DateTimeOffset now) =>
        string.CompareOrdinal(photo.Created, ServerTime.Text(now - ApprovalDelay)) <= 0;
}
