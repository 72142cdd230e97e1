namespace Vantle.Server.Verification;

/// <summary>Judges a record by replaying it on the library's board model.</summary>
public sealed class ReplayVerifier : IRecordVerifier
{
    public RecordVerdict Verify(ReadOnlySpan<byte> record, DateOnly today) =>
        new(RecordVerdictKind.Unreadable, null, 0, 0, false, record.ToArray(), "records are not read yet");
}
