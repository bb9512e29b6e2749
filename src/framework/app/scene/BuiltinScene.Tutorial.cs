using System.Numerics;
using Engine;

namespace Quillbase;

public static partial class BuiltinScene
{
    /// <summary>
    /// "GuideRoot" under the panel camera: the tutorial's layer, above the panels and the loading cover, with the
    /// tutorial controller and its overlay "GuideCover" (the dimming cover that takes taps, the dialogue "Msg" with its
    /// box, typed text, speaker tab and tap button, the portrait "player1", the highlight frame "kuang" and the
    /// "Finger"); beside it the exit button "ExitGuide" and the prologue's smoke "smoke_1".
    /// </summary>
    private static void TutorialPart(World world, GameObject uiCamera, Font font)
    {
        var root = Stretch(world, "GuideRoot", uiCamera);
        root.Tag = "GuideRoot";
        root.AddComponent<NoviceGuideCtr>();

        var cover = Stretch(world, "GuideCover", root);
        cover.SetActive(false);
        cover.Layer = LayerMask.UI;
        cover.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        cover.AddComponent<Button>();
        // In front of the panel camera's near plane: a ray that starts inside a box does not hit it.
        var block = cover.AddComponent<BoxCollider>();
        block.Size = new Vector3(DesignScreen.Width, DesignScreen.Height, 1);
        block.Center = new Vector3(0, 0, 1);

        var msg = Rect(world, "Msg", cover, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(700, 230));
        msg.SetActive(false);
        var box = Stretch(world, "bg", msg);
        box.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.18f, 0.95f);
        var tap = Stretch(world, "Image", box);
        tap.AddComponent<Image>().Color = Clear;
        tap.AddComponent<Button>();
        var chat = Rect(world, "ChatText", box, new Vector2(0.5f, 0.5f), new Vector2(-160, -31), new Vector2(340, 150));
        Label(world, "ChatText", chat, font, "", 26, TextAnchor.UpperLeft, own: true);
        chat.AddComponent<TypeWriteText>();
        var tab = Rect(world, "name", box, new Vector2(0.5f, 0.5f), new Vector2(-346, 71), new Vector2(150, 40));
        tab.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        tab.AddComponent<Image>().Color = new Color(0.85f, 0.65f, 0.25f, 1);
        // The controller turns the name back level against the tab's quarter turn; it reads inside the box, along
        // the tab's inner side, where the tab alone (at the screen's edge) has no room for it.
        var name = Rect(world, "Text", tab, new Vector2(0.5f, 0.5f), new Vector2(0, -95), new Vector2(150, 40));
        Label(world, "Text", name, font, "", 24, TextAnchor.MiddleLeft, own: true);

        // The first speaker's home is across the box from its text; the second speaker's, mirrored, on the other side.
        var portrait = Rect(world, "player1", cover, new Vector2(0.5f, 0.5f), new Vector2(230, -386), new Vector2(220, 300));
        portrait.AddComponent<Image>();

        var frame = Rect(world, "kuang", cover, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        frame.AddComponent<Image>().Color = new Color(1f, 0.85f, 0.2f, 0.35f);
        frame.AddComponent<Button>();
        var finger = Rect(world, "Finger", cover, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        finger.AddComponent<Image>().Color = new Color(1f, 0.9f, 0.3f, 1f);

        var exit = Rect(world, "ExitGuide", uiCamera, new Vector2(1f, 1f), new Vector2(-110, -250), new Vector2(180, 56));
        exit.SetActive(false);
        exit.AddComponent<Image>().Color = new Color(0.6f, 0.2f, 0.2f, 0.9f);
        exit.AddComponent<Button>();
        Label(world, "Text", exit, font, "Leave tutorial", 22, TextAnchor.MiddleCenter);

        var smoke = Stretch(world, "smoke_1", uiCamera);
        smoke.SetActive(false);
        var haze = smoke.AddComponent<Image>();
        haze.Color = new Color(0.35f, 0.35f, 0.38f, 0.35f);
        haze.RaycastTarget = false;
    }
}
