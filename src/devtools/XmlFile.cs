using System.Xml;
using Engine;
using Quillbase;

/// <summary>
/// A demonstration of reading and writing an XML file, "my.xml" in the application's data folder: five
/// operations a scene binds to buttons. Each does nothing when the file's presence does not fit it. The file is
/// read with DTD processing off and no resolver, so a document cannot make it fetch or expand anything.
/// </summary>
public sealed class XmlFile : Behaviour
{
    public const string FileName = "my.xml";
    public const string FirstName = "Mira Tolland";
    public const string SecondName = "Jonas Vell";

    /// <summary>Where the file lives.</summary>
    public static string FilePath => Path.Combine(Util.GetRelativePath(), FileName);

    public void createXml()
    {
        if (File.Exists(FilePath)) return;
        var doc = new XmlDocument();
        var root = doc.CreateElement("transforms");
        doc.AppendChild(root);
        var rotation = Rotation(doc, "0", FirstName);
        rotation.AppendChild(Child(doc, "x", "0"));
        rotation.AppendChild(Child(doc, "y", "1"));
        rotation.AppendChild(Child(doc, "z", "2", id: "1"));
        root.AppendChild(rotation);
        doc.Save(FilePath);
        Say("createXml OK!");
    }

    public void UpdateXml()
    {
        if (Load() is not { } doc) return;
        foreach (var rotation in Children(doc))
        {
            if (rotation.GetAttribute("id") != "0") continue;
            rotation.SetAttribute("id", "1000");
            foreach (var z in Children(rotation, "z")) z.InnerText = "update00000";
            break;
        }
        doc.Save(FilePath);
        Say("UpdateXml OK!");
    }

    public void AddXml()
    {
        if (Load() is not { } doc) return;
        var rotation = Rotation(doc, "1", SecondName);
        rotation.AppendChild(Child(doc, "x", "0", id: "1"));
        rotation.AppendChild(Child(doc, "y", "1"));
        rotation.AppendChild(Child(doc, "z", "2"));
        doc.DocumentElement!.AppendChild(rotation);
        doc.Save(FilePath);
        Say("AddXml OK!");
    }

    public void deleteXml()
    {
        if (Load() is not { } doc) return;
        foreach (var rotation in Children(doc))
        {
            if (rotation.GetAttribute("id") == "1") rotation.RemoveAttribute("id");
            foreach (var z in Children(rotation, "z")) z.RemoveAll();
        }
        doc.Save(FilePath);
        Say("deleteXml OK!");
    }

    public void showXml()
    {
        if (Load() is not { } doc) return;
        foreach (var rotation in Children(doc))
        {
            Say("Attribute :" + rotation.GetAttribute("name"));
            Say("NAME :" + rotation.Name);
            foreach (var y in Children(rotation, "y")) Say("VALUE :" + y.InnerText);
        }
        Say("all = " + doc.OuterXml);
    }

    /// <summary>The document, or null when the file is missing or cannot be read (which is logged).</summary>
    private XmlDocument? Load()
    {
        if (!File.Exists(FilePath)) return null;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(FilePath, settings);
            doc.Load(reader);
            return doc;
        }
        catch (Exception e) when (e is XmlException or IOException)
        {
            World.Console.Error("XmlFile: " + FileName + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The element children of "transforms" (or of <paramref name="parent"/>, by name), as a list, so the loops may change them.</summary>
    private static List<XmlElement> Children(XmlDocument doc) => doc.DocumentElement is { } root ? Children(root, null) : [];

    private static List<XmlElement> Children(XmlElement parent, string? name)
    {
        var list = new List<XmlElement>();
        foreach (XmlNode node in parent.ChildNodes)
            if (node is XmlElement e && (name is null || e.Name == name)) list.Add(e);
        return list;
    }

    private static XmlElement Rotation(XmlDocument doc, string id, string name)
    {
        var rotation = doc.CreateElement("rotation");
        rotation.SetAttribute("id", id);
        rotation.SetAttribute("name", name);
        return rotation;
    }

    private static XmlElement Child(XmlDocument doc, string name, string text, string? id = null)
    {
        var e = doc.CreateElement(name);
        if (id is not null) e.SetAttribute("id", id);
        e.InnerText = text;
        return e;
    }

    private void Say(string line) => World.Console.Write(line);
}
