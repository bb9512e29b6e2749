/*
 * Registers each tool component under its type name, then allows by name the methods a button may
 * call, each through a delegate that invokes the member directly.
 */
using Engine;

namespace Quillbase;

/// <summary>The development tools that scenes and templates may carry, and the members their buttons may call.</summary>
public static class DevtoolComponents
{
    public static void Register()
    {
        // The names come from nameof, so renaming a class also changes the name that scenes and
        // templates have to carry.
        ComponentRegistry.Register<TestInfoOut>(nameof(TestInfoOut));
        ComponentRegistry.Register<SocketTest>(nameof(SocketTest));
        ComponentRegistry.Register<PlaneRender>(nameof(PlaneRender));
        ComponentRegistry.Register<TestBtn>(nameof(TestBtn));
        ComponentRegistry.Register<test>(nameof(test));
        ComponentRegistry.Register<testmask>(nameof(testmask));
        ComponentRegistry.Register<testscale>(nameof(testscale));
        ComponentRegistry.Register<XmlFile>(nameof(XmlFile));
        // A pattern test, not a cast: null or a non-boolean argument counts as false and hides the
        // object.
        PersistentCallWhitelist.Allow<TestInfoOut>(nameof(TestInfoOut.ShowOutInfoPanel), static (t, a) => t.ShowOutInfoPanel(a is true));
        // The XmlFile operations take no parameter, so the argument is dropped.
        PersistentCallWhitelist.Allow<XmlFile>(nameof(XmlFile.createXml), static (x, _) => x.createXml());
        PersistentCallWhitelist.Allow<XmlFile>(nameof(XmlFile.UpdateXml), static (x, _) => x.UpdateXml());
        PersistentCallWhitelist.Allow<XmlFile>(nameof(XmlFile.AddXml), static (x, _) => x.AddXml());
        PersistentCallWhitelist.Allow<XmlFile>(nameof(XmlFile.deleteXml), static (x, _) => x.deleteXml());
        PersistentCallWhitelist.Allow<XmlFile>(nameof(XmlFile.showXml), static (x, _) => x.showXml());
    }
}
