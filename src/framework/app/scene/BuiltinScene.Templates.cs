/*
 * Builds two overlays the size of the design screen: a message box and a wait panel. Each method
 * starts from an Asleep root, fits it to the screen, adds the component that drives it, then the
 * children, and returns the root to its caller.
 */
using System.Numerics;
using Engine;

namespace Quillbase;

public static partial class BuiltinScene
{
    /// <summary>"loading_tips": the native message box, hidden until opened.</summary>
    private static GameObject MessageBox(World world, Font font)
    {
        var root = Asleep(world, "loading_tips", rect: true);
        Fit(root, Vector2.Zero, new Vector2(DesignScreen.Width, DesignScreen.Height));
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        root.AddComponent<LocalMsgBox>();
        // The text and button are siblings of this panel, not its children, so moving or resizing
        // it leaves them in place. Its height of 320 spans -160 to 160 around the centre; the text
        // covers -30 to 130 and the button -125 to -55, so both stay inside.
        var panel = Rect(world, "bg", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 320));
        panel.AddComponent<Image>().Color = new Color(0.15f, 0.17f, 0.22f, 1);
        var text = Rect(world, "Text", root, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(500, 160));
        Label(world, "Text", text, font, "", 28, TextAnchor.MiddleCenter, own: true);
        var button = Rect(world, "blue_retry", root, new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(220, 70));
        button.AddComponent<Image>().Color = new Color(0.2f, 0.45f, 0.8f, 1);
        button.AddComponent<Button>();
        Label(world, "Text", Stretch(world, "Text", button), font, "Ok", 28, TextAnchor.MiddleCenter, own: true);
        return root;
    }

    /// <summary>"WaitPanel": the wait indicator ("Wait") and the reconnect spinner ("Reconnect/bg"), hidden until shown.</summary>
    private static GameObject WaitPanelRoot(World world)
    {
        var root = Asleep(world, "WaitPanel", rect: true);
        Fit(root, Vector2.Zero, new Vector2(DesignScreen.Width, DesignScreen.Height));
        root.AddComponent<WaitPanel>();
        var wait = Rect(world, "Wait", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        wait.AddComponent<Image>().Color = new Color(1, 1, 1, 0.8f);
        var reconnect = Stretch(world, "Reconnect", root);
        // Switched off separately from the root, so activating the root alone leaves the dimming
        // layer and its spinner hidden.
        reconnect.SetActive(false);
        reconnect.AddComponent<Image>().Color = new Color(0, 0, 0, 0.4f);
        var spinner = Rect(world, "bg", reconnect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        spinner.AddComponent<Image>().Color = new Color(0.95f, 0.75f, 0.2f, 1);
        return root;
    }
}
