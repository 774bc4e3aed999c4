/*
 * Checks the development server's update and log routes over real HTTP, and the hot package
 * builder through the archives it writes. The HTTP tests each start their own DevServerHost with
 * one set of routes and query it with a shared client. The builder test needs no server: it packs
 * a small content tree, unpacks the result and compares the files.
 */
using System.Text.Json.Nodes;
using Arena.Content;
using Arena.DevServer;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.resources.launcher;

public class UpdateServerTests
{
    private static readonly HttpClient Client = new();

    [Fact]
    public async Task TheServer_AnswersBothQueries_FromTheEditableFile_AndServesThePackages()
    {
        using var w = new TestWorld();
        var packages = w.Folder("packages");
        Directory.CreateDirectory(Path.Combine(packages, "1.0.0"));
        File.WriteAllBytes(Path.Combine(packages, "1.0.0", "12.zip"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(packages, "1.0.0", "3.zip"), [4, 5]);
        var config = Path.Combine(w.Folder("server"), "update.json");
        // The {host} mark is expected back as the server's own host and port, which are only known
        // once it has started.
        File.WriteAllText(config, """{ "data_dict": { "gate_ip": "{host}" }, "tips_update_version": "1.1.0", "no_update_for": ["0.9.0"] }""");
        var options = new DevServerOptions { RecordReceived = false };
        options.Routes.Add(UpdateServer.Routes(new UpdateServerOptions { ConfigFile = config, PackageFolder = packages }));
        await using var server = await DevServerHost.StartAsync(options);
        var host = new Uri(server.BaseUrl).Authority;

        var login = JsonNode.Parse(await Client.GetStringAsync(server.Url("/query_login_server?config_key=k")))!;
        // data_dict arrives as a string that itself contains JSON, hence the second parse.
        Assert.Equal(host, JsonNode.Parse((string)login["data_dict"]!)!["gate_ip"]!.GetValue<string>());

        var info = JsonNode.Parse(await Client.GetStringAsync(server.Url("/get_client_version_interface?install_version=1.0.0&channel=5")))!;
        Assert.Equal("1.1.0", (string)info["tips_update_version"]!);
        Assert.Equal("http://" + host + "/res", (string)info["res_url_path"]!);
        var list = info["hotupdate_url_list"]!.AsArray();
        // The codes must be ordered as numbers: sorted as text, "12" would come before "3".
        Assert.Equal([3, 12], list.Select(e => (int)e!["code"]!).ToArray());
        Assert.Equal(2, (int)list[0]!["size"]!);
        // The first entry describes 3.zip, whose two bytes 4 and 5 give the size 2 and the
        // lowercase hex hash.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData([4, 5])).ToLowerInvariant(), (string)list[0]!["sha256"]!);

        // Version 0.9.0 is listed in no_update_for, so the reply is an empty object.
        Assert.Equal("{}", await Client.GetStringAsync(server.Url("/get_client_version_interface?install_version=0.9.0&channel=5")));
        // Rewritten while the server runs: the next query must show the new value without a
        // restart.
        File.WriteAllText(config, """{ "force_update_version": "2.0.0" }""");
        info = JsonNode.Parse(await Client.GetStringAsync(server.Url("/get_client_version_interface?install_version=1.0.0&channel=5")))!;
        Assert.Equal("2.0.0", (string)info["force_update_version"]!);

        Assert.Equal([1, 2, 3], await Client.GetByteArrayAsync(server.Url("/res/1.0.0/12.zip")));
        // The slashes are sent as %2F so that the client does not fold the ".." away before the
        // request leaves. Such paths must look the same from outside as a package that does not
        // exist.
        foreach (var bad in new[] { "/res/..%2F1.0.0/12.zip", "/res/1.0.0/..%2F..%2Fupdate.json", "/res/1.0.0/missing.zip" })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await Client.GetAsync(server.Url(bad))).StatusCode);
    }

    [Fact]
    public async Task TheLogServer_StoresLongUploads_AndListsThem()
    {
        var store = new LogUploadStore();
        var options = new DevServerOptions { RecordReceived = false };
        options.Routes.Add(LogServer.Routes(store));
        await using var server = await DevServerHost.StartAsync(options);
        // Escaping turns the two brackets and two quotes into three characters each, so the value
        // is 100,012 characters long, and all of it travels in the query string.
        var data = Uri.EscapeDataString("[\"" + new string('r', 100_000) + "\"]");

        var reply = await Client.GetAsync(server.Url("/upload_log_interface?uuid=u1&table_name=client&data=" + data));
        Assert.True(reply.IsSuccessStatusCode, reply.StatusCode.ToString());
        var listed = JsonNode.Parse(await Client.GetStringAsync(server.Url("/logs")))!.AsArray();
        Assert.Equal("u1", (string)Assert.Single(listed)!["uuid"]!);
        // The routes were given this same store, so the upload must be visible here as well as
        // through /logs.
        Assert.Single(store.All);
    }

    [Fact]
    public void HotPackages_CarryTheWholeNewArchives_ProtectedWithTheResourcePassword()
    {
        using var w = new TestWorld();
        var content = w.Folder("content");
        Archives.WriteTree(Path.Combine(content, "lua"), ("main.lua", "-- base"), ("game/info.lua", "return 1"));
        Archives.WriteTree(Path.Combine(content, "config"), ("items/a.json", "{\"v\":1}"));
        // Folder 7 replaces one script and adds one plain file; it holds nothing for config.
        Archives.WriteTree(Path.Combine(content, "hot", "7"), ("lua/game/info.lua", "return 7"), ("files/notes/readme.txt", "seven"));
        var output = w.Folder("out");

        // The result lists the codes that were built. With nothing changed in between, the second
        // call finds package 7 up to date and returns an empty list.
        Assert.Equal([7], HotPackageBuilder.BuildIfStale(content, output, "1.0.0"));
        Assert.Empty(HotPackageBuilder.BuildIfStale(content, output, "1.0.0"));

        var unpacked = w.Folder("unpacked");
        var package = Path.Combine(output, "1.0.0", "7.zip");
        // Unpacking without the password must fail; it goes to a folder of its own so that nothing
        // it leaves can satisfy the checks below.
        Assert.False(ZipUtility.UnzipFile(package, w.Folder("nopass"), null, null));
        Assert.True(ZipUtility.UnzipFile(package, unpacked, ArchivePasswords.Resource, null));
        // The leading "files" folder is dropped: files/notes/readme.txt is packed as
        // notes/readme.txt.
        Assert.Equal("seven", File.ReadAllText(Path.Combine(unpacked, "notes", "readme.txt")));
        var scripts = w.Folder("scripts");
        Assert.True(ZipUtility.UnzipFile(Path.Combine(unpacked, ContentPacker.ScriptArchive), scripts, ArchivePasswords.LuaScript, null));
        Assert.Equal("return 7", File.ReadAllText(Path.Combine(scripts, "Luas", "game", "info.lua")));
        // main.lua is not in folder 7, so finding it shows that the package carries the whole
        // script tree with the changes laid over the base.
        Assert.Equal("-- base", File.ReadAllText(Path.Combine(scripts, "Luas", "main.lua")));
        // Folder 7 changes no config, so that archive is left out although the base tree has
        // config files.
        Assert.False(File.Exists(Path.Combine(unpacked, ContentPacker.ConfigArchive)));
    }
}
