using Moonshell.Shell.Tests.Support;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Update;

/// <summary>The one retry policy, and the classification of storage faults from real errors of the OS.</summary>
[Collection(ProcessStateCollection.Name)]
public class RetryPolicyTests : IDisposable
{
    private readonly Func<double> _jitter = UpdateRetry.Jitter;

    public void Dispose() => UpdateRetry.Jitter = _jitter;

    public static TheoryData<int, double, float> BackoffCases => new()
    {
        // failures so far, jitter, wait: half the doubled delay fixed, half random, capped at 300 s
        { 0, 0.0, 0.5f },
        { 0, 0.999999, 1f },
        { 1, 0.0, 1f },
        { 3, 0.5, 6f },
        { 8, 0.999999, 256f },
        { 9, 0.0, 150f },
        { 9, 0.999999, 300f },
        { 40, 0.999999, 300f },
    };

    [Theory]
    [MemberData(nameof(BackoffCases))]
    public void BackoffDoublesWithJitterUpToTheCap(int failures, double jitter, float expected)
    {
        UpdateRetry.Jitter = () => jitter;
        Assert.Equal(expected, UpdateRetry.Backoff(failures), 2);
    }

    [Fact]
    public void ThreeRepeatsOfOneFaultAskThePlayerAndSuccessStartsOver()
    {
        UpdateRetry.Jitter = () => 0.999999;
        var r = new UpdateRetry();
        var net = UpdateFault.Network("x");
        Assert.False(r.Failed(net, out var d1));
        Assert.False(r.Failed(UpdateFault.Network("another text, the same fault"), out var d2));
        Assert.True(r.Failed(net, out var d3));
        Assert.Equal(new[] { 1f, 2f, 4f }, new[] { d1, d2, d3 }, new FloatNear());

        // The player answered: another round of automatic tries, the back-off keeps growing.
        r.PlayerAsked();
        Assert.False(r.Failed(net, out var d4));
        Assert.Equal(8f, d4, 2);
        // Another fault starts its own count.
        Assert.False(r.Failed(UpdateFault.ServerStatus(503, "y"), out _));
        Assert.False(r.Failed(UpdateFault.ServerStatus(500, "y"), out _));
        Assert.False(r.Failed(UpdateFault.ServerStatus(500, "y"), out _));
        Assert.True(r.Failed(UpdateFault.ServerStatus(500, "y"), out _));

        r.Succeeded();
        Assert.Null(r.Last);
        Assert.False(r.Failed(net, out var d5));
        Assert.Equal(1f, d5, 2);
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 0.01f;
        public int GetHashCode(float f) => 0;
    }

    /// <summary>A write on a full tmpfs and on a read-only bind mount: the exceptions the OS gives are classified as such.</summary>
    [Fact]
    public void WritesOnAFullDiskAndOnAReadOnlyFolderAreToldApart()
    {
        using var dir = new TempDir();
        var full = dir["full"];
        using (var tmpfs = Mount.Tmpfs(full, 64 << 10))
        {
            tmpfs.Fill();
            var e = Assert.ThrowsAny<IOException>(() => File.WriteAllBytes(Path.Combine(full, "x"), new byte[100_000]));
            var fault = UpdateFault.FromStorage(e, Path.Combine(full, "x"));
            Assert.Equal(UpdateFaultKind.NoSpace, fault!.Kind);
            Assert.InRange(fault.Free, 0, 8192);
            // Before a download: too little room is found without writing.
            var space = UpdateFault.CheckSpace(full, 10 << 20);
            Assert.Equal(UpdateFaultKind.NoSpace, space!.Kind);
            Assert.True(space.Needed > 10 << 20);
        }
        var ro = dir["ro"];
        using (Mount.ReadOnly(ro))
        {
            var e = Assert.ThrowsAny<Exception>(() => File.WriteAllBytes(Path.Combine(ro, "x"), new byte[10]));
            Assert.Equal(UpdateFaultKind.NotWritable, UpdateFault.FromStorage(e, Path.Combine(ro, "x"))!.Kind);
            Assert.Equal(UpdateFaultKind.NotWritable, UpdateFault.CheckWritable(ro)!.Kind);
        }
        // A network error is no storage fault.
        Assert.Null(UpdateFault.FromStorage(new IOException("connection reset"), dir["x"]));
    }

    [Theory]
    [InlineData(200, UpdateFaultKind.Network)]
    [InlineData(0, UpdateFaultKind.Network)]
    [InlineData(404, UpdateFaultKind.Server)]
    [InlineData(302, UpdateFaultKind.Server)]
    [InlineData(503, UpdateFaultKind.Server)]
    public void AnswersAreClassifiedByTheirStatus(int status, UpdateFaultKind kind) =>
        Assert.Equal(kind, UpdateFault.FromStatus(status, "d").Kind);

    /// <summary>Each cause has its own dialog; only the network's keeps the advice to check the connection.</summary>
    [Fact]
    public void DialogTextsNameTheCause()
    {
        const string step = "遊戲更新失敗，請確認網路已經連線！";
        Assert.Equal(("網路錯誤", step, "原因：無法連線到伺服器。"), FaultDialog.Texts(UpdateFault.Network("x"), "網路錯誤", step));
        Assert.Equal(("伺服器錯誤", "遊戲更新失敗！", "原因：伺服器回應錯誤（代碼 404），請稍後再試。"), FaultDialog.Texts(UpdateFault.ServerStatus(404, "x"), "網路錯誤", step));
        Assert.Equal("原因：儲存空間不足，需要 12.0 MB，可用 512 KB。請清出空間後重試。", FaultDialog.Texts(UpdateFault.NoSpace("/d", 12 << 20, 512 << 10, "x"), "網路錯誤", step).reason);
        Assert.Equal("原因：資料夾無法寫入：/data/AssetBundles_TW", FaultDialog.Texts(UpdateFault.NotWritable("/data/AssetBundles_TW", "x"), "網路錯誤", step).reason);
        Assert.Equal("無法連線到伺服器，3 秒後重試", FaultDialog.WaitingLine(UpdateFault.Network("x"), 2.2f));
    }
}
