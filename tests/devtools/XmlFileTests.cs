/*
 * Drives XmlFile through its five operations on a file in the fixture's temporary folder and
 * checks the console lines and the document left on disk; one more test covers the host lookup of
 * testscale. createXml acts when the file is absent and the other four when it is present, so the
 * order of calls in a test matters. Said hands out the console lines and clears them, so a call
 * sees what was logged since the one before, and Document parses the file afresh.
 */
using Engine;
using TestSupport;

namespace Devtools.Tests;

/// <summary>The XML demonstration on "my.xml" in a temporary data folder, and the host-name timing test.</summary>
public sealed class XmlFileTests : IDisposable
{
    private readonly SystemFixture f = new("xmlfile");
    private readonly XmlFile xml;

    public XmlFileTests() => xml = new GameObject(f.World, "xml").AddComponent<XmlFile>();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why the framework's type is
    /// written out in full here and below.
    /// </summary>
    private string Path => System.IO.Path.Combine(f.Dir, XmlFile.FileName);

    private string[] Said()
    {
        var lines = f.World.Console.Recent().Select(l => l.Text).ToArray();
        f.World.Console.Clear();
        return lines;
    }

    [Fact]
    public void CreateUpdateAddDeleteAndShowWriteTheDocumentStepByStep()
    {
        Assert.Equal(System.IO.Path.Combine(f.Dir, "my.xml"), XmlFile.FilePath);
        xml.createXml();
        Assert.Equal(["createXml OK!"], Said());
        Assert.Equal("<transforms><rotation id=\"0\" name=\"Mira Tolland\"><x>0</x><y>1</y><z id=\"1\">2</z></rotation></transforms>", Document());

        // The update looks for id 0, changes it to 1000 and replaces the text of z, so it can
        // match the created element once.
        xml.UpdateXml();
        Assert.Equal(["UpdateXml OK!"], Said());
        Assert.Equal("<transforms><rotation id=\"1000\" name=\"Mira Tolland\"><x>0</x><y>1</y><z id=\"1\">update00000</z></rotation></transforms>", Document());

        xml.AddXml();
        Assert.Equal(["AddXml OK!"], Said());
        const string both = "<rotation id=\"1000\" name=\"Mira Tolland\"><x>0</x><y>1</y><z id=\"1\">update00000</z></rotation>"
            + "<rotation id=\"1\" name=\"Jonas Vell\"><x id=\"1\">0</x><y>1</y><z>2</z></rotation>";
        Assert.Equal("<transforms>" + both + "</transforms>", Document());

        // A second update finds no element with id 0 and changes nothing.
        xml.UpdateXml();
        // The OK line tells that the file was processed, not that an element matched.
        Assert.Equal(["UpdateXml OK!"], Said());
        Assert.Equal("<transforms>" + both + "</transforms>", Document());

        // Both z elements lose their text and attributes, and the second rotation loses its id of
        // 1. The id 1000 and the id on the second x stay.
        xml.deleteXml();
        Assert.Equal(["deleteXml OK!"], Said());
        const string deleted = "<transforms><rotation id=\"1000\" name=\"Mira Tolland\"><x>0</x><y>1</y><z></z></rotation>"
            + "<rotation name=\"Jonas Vell\"><x id=\"1\">0</x><y>1</y><z></z></rotation></transforms>";
        Assert.Equal(deleted, Document());

        // For each rotation the name attribute, the element name and the text of y are logged,
        // then the whole document on one line.
        xml.showXml();
        Assert.Equal(
            ["Attribute :Mira Tolland", "NAME :rotation", "VALUE :1", "Attribute :Jonas Vell", "NAME :rotation", "VALUE :1", "all = " + deleted],
            Said());
    }

    [Fact]
    public void TemplateButtonsMayCallTheFiveOperationsAndShowOrHideTheLog()
    {
        // The types must be registered before the whitelist is asked about their methods.
        Quillbase.ClientTypes.Register();
        foreach (var op in new[] { "createXml", "UpdateXml", "AddXml", "deleteXml", "showXml" })
            Assert.True(PersistentCallWhitelist.IsAllowed(typeof(XmlFile), op), op);
        Assert.True(PersistentCallWhitelist.IsAllowed(typeof(TestInfoOut), "ShowOutInfoPanel"));
        var button = new GameObject(f.World, "create", rect: true).AddComponent<Button>();
        // The call names its method by a string, so the file appearing after the click is the
        // proof that it was found and run.
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = xml, Method = "createXml" });
        button.Click();
        Assert.True(File.Exists(Path));
    }

    [Fact]
    public void EachOperationDoesNothingWhenTheFilesPresenceDoesNotFit()
    {
        // Without a file these four neither create one nor log anything.
        xml.UpdateXml();
        xml.AddXml();
        xml.deleteXml();
        xml.showXml();
        Assert.False(File.Exists(Path));
        Assert.Empty(Said());

        File.WriteAllText(Path, "<transforms><rotation id=\"7\" name=\"kept\" /></transforms>");
        xml.createXml();
        Assert.Empty(Said());
        // The raw text is compared, not the parsed document, so even a rewrite with equal content
        // but different formatting would be noticed.
        Assert.Equal("<transforms><rotation id=\"7\" name=\"kept\" /></transforms>", File.ReadAllText(Path));
    }

    [Fact]
    public void ADocumentDeclaringADtdIsReadWithoutItAndOneThatNeedsItsEntitiesIsRefused()
    {
        File.WriteAllText(Path, """
            <?xml version="1.0"?>
            <!DOCTYPE transforms [ <!ELEMENT transforms ANY> ]>
            <transforms><rotation id="0" name="dtd"><y>3</y></rotation></transforms>
            """);
        xml.showXml();
        Assert.Contains("VALUE :3", Said());

        var outside = System.IO.Path.Combine(f.Dir, "secret.txt");
        // The entity below points to this real file, so its text would turn up in the value of y
        // if the entity were resolved.
        File.WriteAllText(outside, "do not read");
        File.WriteAllText(Path, $"""
            <?xml version="1.0"?>
            <!DOCTYPE transforms [ <!ENTITY leak SYSTEM "file://{outside}"> ]>
            <transforms><rotation id="0" name="dtd"><y>&leak;</y></rotation></transforms>
            """);
        xml.showXml();
        // Reading alone and reading in order to write must both be refused, with a message and
        // without an OK line.
        xml.UpdateXml();
        var said = Said();
        Assert.Contains(said, l => l.StartsWith("XmlFile: my.xml cannot be read"));
        Assert.DoesNotContain(said, l => l.Contains("do not read") || l.Contains("OK!"));
    }

    [Fact]
    public void TheHostTimingLogsTheSecondsThenTheAddressOnceAndNothingWithoutAHost()
    {
        var timing = new GameObject(f.World, "timing").AddComponent<testscale>();
        // No host has been set yet, so this request ends in a "not set" line.
        timing.bTest = true;
        f.Frames(2);
        Assert.Contains(Said(), l => l.Contains("not set"));

        timing.str = "localhost";
        timing.bTest = true;
        // Three frames run but two lines are expected, since the request flag falls back to false
        // after one lookup.
        f.Frames(3);
        var said = Said().Where(l => !l.Contains("not set")).ToArray();
        Assert.Equal(2, said.Length);
        Assert.Contains(">time", said[0]);
        // Whether localhost resolves to the IPv4 or the IPv6 loopback address depends on the
        // machine.
        Assert.True(said[1].Contains("127.0.0.1") || said[1].Contains("::1"), said[1]);
        Assert.False(timing.bTest);
    }

    private string Document()
    {
        // Loading drops the whitespace between elements by default, so indentation in the file
        // does not matter, while an element with separate start and end tags stays distinct from a
        // self-closed one.
        var doc = new System.Xml.XmlDocument();
        doc.Load(Path);
        return doc.OuterXml;
    }
}
