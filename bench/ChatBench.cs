using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace Bench;

/// <summary>
/// Chat: 1,000 messages handed to the chat store through "GetNewMsgTable", next to converting the same tables alone
/// (target: within 2×); and a text of 50 emoji changed 100 times in an emoji text, next to the same in a plain text
/// (target: within 3×; each emoji's picture is decoded once).
/// </summary>
[MemoryDiagnoser]
public class ChatBench
{
    private World world = null!;
    private ManualClock clock = null!;
    private LuaState lua = null!;
    private LuaFunction store = null!, convert = null!;
    private TextWithEmoji emojiText = null!;
    private Text plainText = null!;
    private string[] texts = null!;

    private const string Scripts = """
        local messages = {}
        for i = 1, 1000 do
          messages[i] = { chat_type = 1, user_id = 20000 + i, icon = i % 4 + 1, name = "player " .. i, msg = "message number " .. i, msg_type = 2, time = i }
        end
        function store_all() for i = 1, #messages do GetNewMsgTable(messages[i]) end end
        function convert_all() for i = 1, #messages do convert_only(messages[i]) end end
        """;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock();
        world = new World(clock);
        world.Console.EchoToStandardError = false;
        ClientTypes.Register();
        AppFacade.Begin(world);
        world.Services.Set(new Settings(Path.Combine(ProcessFolder.Create("chatbench"), Settings.DefaultFileName)));
        world.Services.Set(EmojiShortcodes.Parse(""));
        var host = new GameObject(world, "GameManager");
        AppFacade.Instance.AddManager(ManagerName.Game, host.AddComponent<GameManager>());
        AppFacade.Instance.AddManager(ManagerName.Chat, host.AddComponent<ChatManager>());

        lua = new LuaState(LuaVm.LuaJit);
        lua.Start();
        DataConver.Register(lua, AppFacade.Instance);
        lua.Register("convert_only", s =>
        {
            DataConver.ParseTable(s, 1, keepObjects: true);
            return 0;
        }, 0);
        lua.DoString(Scripts);
        store = lua.GetFunction("store_all")!;
        convert = lua.GetFunction("convert_all")!;

        var canvas = new GameObject(world, "Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        emojiText = Make<TextWithEmoji>(canvas.Transform, "emoji");
        plainText = Make<Text>(canvas.Transform, "plain");
        texts = [Emoji(0), Emoji(1)];
        // Decode every emoji once before measuring.
        ChangeEmoji();
        ChangeEmoji();
    }

    private T Make<T>(Transform parent, string name) where T : Text, new()
    {
        var go = new GameObject(world, name, rect: true, parent: parent);
        ((RectTransform)go.Transform).SizeDelta = new System.Numerics.Vector2(700, 800);
        var t = go.AddComponent<T>();
        t.FontSize = 28;
        return t;
    }

    /// <summary>50 emoji among words; the two variants differ in their words only.</summary>
    private static string Emoji(int variant)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < 50; i++) sb.Append(variant == 0 ? "go " : "ok ").Append(char.ConvertFromUtf32(0x1F600 + i % 40)).Append(' ');
        return sb.ToString();
    }

    private int turn;

    [Benchmark]
    public void StoreThousandMessages() => store.Invoke();

    [Benchmark]
    public void ConvertThousandMessages() => convert.Invoke();

    /// <summary>One change of the emoji text and its frame (the pictures of the last change swapped in, the new layout built).</summary>
    [Benchmark]
    public void ChangeEmoji()
    {
        emojiText.Value = texts[turn++ & 1];
        Frame();
    }

    [Benchmark]
    public void ChangePlain()
    {
        plainText.Value = texts[turn++ & 1];
        Frame();
        _ = plainText.Glyphs;
    }

    private void Frame()
    {
        clock.Tick();
        world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();
}
