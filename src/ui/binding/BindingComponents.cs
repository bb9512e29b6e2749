/*
 * Ties the component types of panel data binding to text keys in ComponentRegistry, through one
 * static method that keeps no state of its own. The registered types meet later under
 * UIAttrBindParent, which finds widgets and buttons below a panel and sends them values by key.
 * List rows instead ask their list for a value.
 */
using Engine;

namespace Quillbase;

/// <summary>The binding root, the bound button, the bound widgets, lists, list rows and slider groups, under their class names, for templates.</summary>
public static class BindingComponents
{
    /// <summary>
    /// Each key comes from nameof, so renaming a class also changes its key, and a template that
    /// still holds the old text no longer matches. A new panel widget needs a call here and, unless
    /// it derives from a listed type, an entry in UIAttrBindParent.mTypes, or the root passes it
    /// over.
    /// </summary>
    public static void Register()
    {
        ComponentRegistry.Register<UIAttrBindParent>(nameof(UIAttrBindParent));
        ComponentRegistry.Register<UIAutoBind_Button>(nameof(UIAutoBind_Button));
        // The order of these calls does not decide how an object is bound; mTypes does. With both
        // an image and a text widget on one object, the image's key wins because its type is
        // listed first.
        ComponentRegistry.Register<UIBindChild_Image>(nameof(UIBindChild_Image));
        ComponentRegistry.Register<UIBindChild_Image_fillamount>(nameof(UIBindChild_Image_fillamount));
        ComponentRegistry.Register<UIBindChild_Image2>(nameof(UIBindChild_Image2));
        ComponentRegistry.Register<UIBindChild_Image3>(nameof(UIBindChild_Image3));
        ComponentRegistry.Register<UIBindChild_Image4>(nameof(UIBindChild_Image4));
        ComponentRegistry.Register<UIBindChild_ImgProg>(nameof(UIBindChild_ImgProg));
        ComponentRegistry.Register<UIBindChild_ImgTmProg>(nameof(UIBindChild_ImgTmProg));
        ComponentRegistry.Register<UIBindChild_InputCtrl>(nameof(UIBindChild_InputCtrl));
        ComponentRegistry.Register<UIBindChild_ProgBar>(nameof(UIBindChild_ProgBar));
        ComponentRegistry.Register<UIBindChild_Show>(nameof(UIBindChild_Show));
        ComponentRegistry.Register<UIBindChild_StatusCtrl>(nameof(UIBindChild_StatusCtrl));
        ComponentRegistry.Register<UIBindChild_Text>(nameof(UIBindChild_Text));
        ComponentRegistry.Register<UIBindChild_TmText>(nameof(UIBindChild_TmText));
        ComponentRegistry.Register<UIBindChild_Toggle>(nameof(UIBindChild_Toggle));
        // Registered by the root besides the object's first other widget, so one object can
        // receive values under two keys.
        ComponentRegistry.Register<UIBindChild_TreeCtrl>(nameof(UIBindChild_TreeCtrl));
        ComponentRegistry.Register<UIBindEffectCtrl>(nameof(UIBindEffectCtrl));
        ComponentRegistry.Register<UIBindChild_List>(nameof(UIBindChild_List));
        ComponentRegistry.Register<UIListmenberAct>(nameof(UIListmenberAct));
        ComponentRegistry.Register<UIBindChild_Slider>(nameof(UIBindChild_Slider));
        // A row does nothing on a slider change until its parentScript, a sliderList, is set, so
        // templates need both types.
        ComponentRegistry.Register<InputAndSliderGroup>(nameof(InputAndSliderGroup));
        ComponentRegistry.Register<sliderList>(nameof(sliderList));
        ComponentRegistry.Register<UIBindListChild_Button>(nameof(UIBindListChild_Button));
        ComponentRegistry.Register<UIBindListChild_Image>(nameof(UIBindListChild_Image));
        ComponentRegistry.Register<UIBindListChild_Image2>(nameof(UIBindListChild_Image2));
        ComponentRegistry.Register<UIBindListChild_Image3>(nameof(UIBindListChild_Image3));
        ComponentRegistry.Register<UIBindListChild_Image4>(nameof(UIBindListChild_Image4));
        ComponentRegistry.Register<UIBindListChild_ImgProg>(nameof(UIBindListChild_ImgProg));
        ComponentRegistry.Register<UIBindListChild_ImgTmProg>(nameof(UIBindListChild_ImgTmProg));
        ComponentRegistry.Register<UIBindListChild_ProgBar>(nameof(UIBindListChild_ProgBar));
        ComponentRegistry.Register<UIBindListChild_Show>(nameof(UIBindListChild_Show));
        ComponentRegistry.Register<UIBindListChild_Slider>(nameof(UIBindListChild_Slider));
        ComponentRegistry.Register<UIBindListChild_StatusCtrl>(nameof(UIBindListChild_StatusCtrl));
        ComponentRegistry.Register<UIBindListChild_Text>(nameof(UIBindListChild_Text));
        ComponentRegistry.Register<UIBindListChild_TmText>(nameof(UIBindListChild_TmText));
        ComponentRegistry.Register<UIBindListChild_Toggle>(nameof(UIBindListChild_Toggle));
    }
}
