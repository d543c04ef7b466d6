using Engine.UI;

namespace Corvane.Loading.HotUpdate;

/// <summary>Makes the items of the package "HotUpdate" of the binding classes; done before the first item is created.</summary>
public static class HotUpdateBinder
{
    public const string PackageName = "HotUpdate";

    public static void BindAll()
    {
        UIObjectFactory.SetPackageItemExtension(UI_HotUpdate.URL, typeof(UI_HotUpdate));
        UIObjectFactory.SetPackageItemExtension(UI_Alert.URL, typeof(UI_Alert));
        UIObjectFactory.SetPackageItemExtension(UI_btn_loading.URL, typeof(UI_btn_loading));
        UIObjectFactory.SetPackageItemExtension(UI_btnClose.URL, typeof(UI_btnClose));
        UIObjectFactory.SetPackageItemExtension(UI_progressBar.URL, typeof(UI_progressBar));
    }
}
