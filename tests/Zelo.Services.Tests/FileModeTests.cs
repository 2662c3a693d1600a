using Zelo.Services.Hosting;
using Zelo.Services.Shop;

namespace Zelo.Services.Tests;

/// <summary>Hashes, tokens and customer data on disk are the owner's only (Unix file modes).</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class FileModeTests(ServicesFixture f) : IClassFixture<ServicesFixture>
{
    private const UnixFileMode GroupOrOthers = (UnixFileMode)0b000_111_111;

    private static void AssertOwnerOnly(string path) =>
        Assert.True((File.GetUnixFileMode(path) & GroupOrOthers) == 0, $"{Path.GetFileName(path)} is {File.GetUnixFileMode(path)}");

    [Fact]
    public async Task The_data_folder_the_database_and_its_companions_are_the_owners_only()
    {
        await f.LoginAsync(0);   // a token row: the write-ahead log is in use
        AssertOwnerOnly(f.DataDir);
        foreach (var name in new[] { "shop.db", "shop.db-wal", "shop.db-shm", "analytics.db", "secrets.json" })
        {
            var path = Path.Combine(f.DataDir, name);
            Assert.True(File.Exists(path), $"{name} missing");
            AssertOwnerOnly(path);
        }
    }

    [Fact]
    public void A_database_left_readable_by_others_is_tightened()
    {
        var dir = TestDirs.NewDataDir();
        using var cleanup = new DeleteOnDispose(dir);
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "shop.db");
        new ShopStore(db, TimeSpan.FromHours(1)).UpsertCustomer("a@example.com", "pw", "A", "B");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var p in Directory.GetFiles(dir)) File.SetUnixFileMode(p, (UnixFileMode)0b110_100_100);
        new ShopStore(db, TimeSpan.FromHours(1)).UpsertCustomer("b@example.com", "pw", "C", "D");
        Assert.NotEmpty(Directory.GetFiles(dir, "shop.db*"));
        foreach (var p in Directory.GetFiles(dir, "shop.db*")) AssertOwnerOnly(p);
        Assert.Equal(OwnerOnlyFiles.FileBits, File.GetUnixFileMode(db));
    }
}
