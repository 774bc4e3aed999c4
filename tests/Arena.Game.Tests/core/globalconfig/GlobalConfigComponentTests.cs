/*
 * Tests where GlobalConfigComponent takes its records from: built-in texts, hot update files and
 * the device bridge, depending on the run profile. Install puts test doubles into the static
 * BuiltinTexts and DeviceInfo, and must run before Instance is first used because construction
 * already reads the core module list. GlobalProto and LocalVerInfo are then built when read, kept,
 * and protected against assignment from C# or Lua. The last tests read the default text source and
 * the JSON server records directly.
 */
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.core.globalconfig;

public class GlobalConfigComponentTests
{
    /// <summary>
    /// Besides the members asserted below, this text has a key that differs from ConfigKey by case
    /// only and a nested object, which the reader has to get past without failing.
    /// </summary>
    private const string Proto = "{\"ConfigKey\":\"from-file\",\"Address\":\"127.0.0.1:9\",\"is_house\":true,\"configkey\":\"ignored\",\"ConfigData\":{\"fps_l\":30}}";

    private sealed class Texts(Dictionary<string, string> texts) : IBuiltinTextSource
    {
        /// <summary>
        /// An unknown key gives null, not an exception; the tests for missing texts depend on that.
        /// </summary>
        public string? GetTextAsset(string key) => texts.GetValueOrDefault(key);
    }

    /// <summary>The platform bridge as a test double.</summary>
    private sealed class Bridge(string channel = "7") : IDeviceInfoBridge
    {
        public string Device_app_getServerName() => "server-from-bridge";
        public int Device_GetVersionCode() => 321;
        public string Device_GetVersionName() => "3.2.1";
        public string Device_GetChannelId() => channel;
    }

    /// <summary>
    /// Passing null leaves that text out altogether. The version text (1, "1.0", 5) differs from
    /// the bridge's answers (321, "3.2.1", 7) in each member, so a result shows which source it
    /// came from.
    /// </summary>
    private static void Install(string? proto = Proto, string? version = "{\"resVer\":{\"install_version\":\"1.0\",\"code\":1,\"channelId\":5}}",
        string? core = "{\"LuaCorePath\":[\"luacore.lua\",\"misc/functions\",\"luacore.lua\"]}", string channel = "7")
    {
        var texts = new Dictionary<string, string>();
        if (proto is not null) texts["GlobalProto"] = proto;
        if (version is not null) texts["Version"] = version;
        if (core is not null) texts["LuaCoreLuaFile"] = core;
        GlobalConfigComponent.BuiltinTexts = new Texts(texts);
        GlobalConfigComponent.DeviceInfo = new Bridge(channel);
    }

    [Fact]
    public void Scripts_ReadTheRecordsMembers_AndTheirAssignmentsLeaveTheCacheAlone()
    {
        using var w = new TestWorld();
        Install();
        // Stores the record that the script below gets back from GetHostUpdateInfo.
        GlobalConfigComponent.Instance.SetHostUpdateInfo(new HostUpdateDict
        {
            res_url_path = "http://res/",
            hotupdate_url_list = [new HotUpdateDictResInfo { code = 4, size = 100 }],
        });
        using var state = new Arena.Lua.LuaState();
        Arena.Game.LuaExports.Register(state);
        // A failing assert in the script comes back as the error text, so null means that all of
        // them held. The list is a .NET list: it is indexed from 0, yet # gives its full length of
        // 1.
        var error = state.TryDoString("""
            local config = GlobalConfigComponent.Instance
            assert(config.GlobalProto.Address == "127.0.0.1:9", tostring(config.GlobalProto.Address))
            assert(config.GlobalProto.is_house == true)
            local ver = config.LocalVerInfo
            assert(ver.resVer.code == 321 and ver.resVer.install_version == "3.2.1" and ver.resVer.channelId == 7)
            local update = config:GetHostUpdateInfo()
            assert(update.res_url_path == "http://res/")
            assert(update.hotupdate_url_list[0].code == 4 and #update.hotupdate_url_list == 1)
            -- A script may change a record it holds, not the cached one.
            config.GlobalProto = GlobalProto()
            assert(config.GlobalProto.Address == "127.0.0.1:9")
            """, "=records");
        Assert.Null(error);
    }

    [Fact]
    public void OnThePhone_ConfigKeyComesFromTheBridge_OtherMembersFromTheFile()
    {
        using var w = new TestWorld();
        Install();
        var proto = GlobalConfigComponent.Instance.GlobalProto;
        // The file says "from-file", so this value can only come from the bridge, while Address
        // and is_house are left as the file gives them.
        Assert.Equal("server-from-bridge", proto.ConfigKey);
        Assert.Equal("127.0.0.1:9", proto.Address);
        Assert.True(proto.is_house);
        Assert.True(w.Logged("GlobalProto ConfigKey=server-from-bridge"));
    }

    [Fact]
    public void OnTheDesktop_ConfigKeyComesFromTheFile_AndAHotUpdateCopyWins()
    {
        using var w = new TestWorld(RunProfile.Windows);
        Install();
        // The hot update copy is written before GlobalProto is first read, since the record is
        // kept afterwards.
        File.WriteAllText(Path.Combine(PathHelper.AppHotfixResPath, "GlobalProto.txt"), "{\"ConfigKey\":\"hot\"}");
        Assert.Equal("hot", GlobalConfigComponent.Instance.GlobalProto.ConfigKey);
    }

    [Fact]
    public void OnThePhone_AHotUpdateGlobalProto_IsIgnored()
    {
        using var w = new TestWorld();
        Install();
        // Uses Address and not ConfigKey, because on this profile ConfigKey comes from the bridge
        // and would not show whether the hot file was read.
        File.WriteAllText(Path.Combine(PathHelper.AppHotfixResPath, "GlobalProto.txt"), "{\"Address\":\"hot\"}");
        Assert.Equal("127.0.0.1:9", GlobalConfigComponent.Instance.GlobalProto.Address);
    }

    [Fact]
    public void LocalVerInfo_IsCompletedByTheBridge()
    {
        using var w = new TestWorld();
        Install();
        var ver = GlobalConfigComponent.Instance.LocalVerInfo.resVer!;
        // The bridge replaces the three file values 1, "1.0" and 5.
        Assert.Equal((321, "3.2.1", 7), (ver.code, ver.install_version, ver.channelId));
        Assert.True(w.Logged("code=321,install_version=3.2.1,channelId=7"));
    }

    [Fact]
    public void LocalVerInfo_WithANonDecimalChannel_FailsWithTheNumberFormat()
    {
        using var w = new TestWorld();
        Install(channel: "five");
        // The channel id is parsed when LocalVerInfo is read, so construction succeeds and the
        // exception comes from the property.
        Assert.Throws<FormatException>(() => GlobalConfigComponent.Instance.LocalVerInfo);
    }

    [Fact]
    public void AssigningTheRecords_LeavesTheCachedOnes()
    {
        using var w = new TestWorld();
        Install();
        var config = GlobalConfigComponent.Instance;
        // Reading first fills the cache, and Assert.Same then compares references: the setters
        // accept a value without an error but the kept object stays.
        var proto = config.GlobalProto;
        var ver = config.LocalVerInfo;
        config.GlobalProto = new GlobalProto { ConfigKey = "script" };
        config.LocalVerInfo = new LocalVerInfo();
        Assert.Same(proto, config.GlobalProto);
        Assert.Same(ver, config.LocalVerInfo);
    }

    [Fact]
    public void MissingTexts_FailWithTheirMessages()
    {
        using var w = new TestWorld();
        // The core module list keeps its default here. Without it Instance itself would throw, and
        // the messages of the two properties could not be told apart from that.
        Install(proto: null, version: null);
        var e = Assert.Throws<InvalidOperationException>(() => GlobalConfigComponent.Instance.GlobalProto);
        Assert.Equal("load global config file fail", e.Message);
        Assert.Equal("load devinfo config file fail", Assert.Throws<InvalidOperationException>(() => GlobalConfigComponent.Instance.LocalVerInfo).Message);
    }

    [Fact]
    public void Construction_ListsEachCoreModuleOnce()
    {
        using var w = new TestWorld();
        Install();
        // The installed list names luacore.lua twice; the repeat neither throws as a duplicate key
        // nor raises the value above 1.
        Assert.Equal(new Dictionary<string, int> { ["luacore.lua"] = 1, ["misc/functions"] = 1 }, GlobalConfigComponent.Instance.LuaCoreLuaFile);
    }

    [Fact]
    public void Construction_WithoutTheCoreModuleList_Fails()
    {
        using var w = new TestWorld();
        Install(core: null);
        // The missing module list fails with the same text as a missing Version, so the message
        // alone does not tell which one is absent.
        Assert.Equal("load devinfo config file fail", Assert.Throws<InvalidOperationException>(() => GlobalConfigComponent.Instance).Message);
    }

    [Fact]
    public void BuiltinTexts_ComeFromStreamingAssetsResourcesKV_ByDefault()
    {
        using var w = new TestWorld();
        var kv = Path.Combine(w.StreamingAssets, "Resources", "KV");
        Directory.CreateDirectory(kv);
        File.WriteAllText(Path.Combine(kv, "Version.txt"), "v");
        var texts = new StreamingAssetsBuiltinTexts();
        // The key becomes a file name with ".txt" added, and a missing file gives null instead of
        // an exception.
        Assert.Equal("v", texts.GetTextAsset("Version"));
        Assert.Null(texts.GetTextAsset("Missing"));
        Assert.Null(texts.GetTextAsset("../Version"));
    }

    [Fact]
    public void ServerRecords_ReadExactMemberNames()
    {
        // "Gate_ip" comes after "gate_ip", so a reader that ignored case would overwrite "g" with
        // "x".
        var dict = JsonHelper.FromJson<ServerDataDict>("{\"gate_ip\":\"g\",\"log_ip\":\"l\",\"is_house\":1,\"is_close\":2,\"activity_btn\":\"a\",\"Gate_ip\":\"x\"}")!;
        Assert.Equal(("g", "l", 1, 2, "a"), (dict.gate_ip, dict.log_ip, dict.is_house, dict.is_close, dict.activity_btn));
        var update = JsonHelper.FromJson<HostUpdateDict>("{\"res_url_path\":\"r\",\"hotupdate_url_list\":[{\"code\":3,\"size\":10}]}")!;
        Assert.Equal("r", update.res_url_path);
        Assert.Equal((3, 10), (update.hotupdate_url_list![0].code, update.hotupdate_url_list[0].size));
        // Pins the written form as well: member names unchanged, install_version before code, and
        // no white space.
        Assert.Equal("{\"install_version\":\"1.2\",\"code\":4}", JsonHelper.ToJson(new LocalLastHotVersionInfo { install_version = "1.2", code = 4 }));
    }
}
