namespace Arena.Engine.UI;

/// <summary>
/// Which classes the current world's packages make for image and 3D loaders. A game registers
/// loaders that understand its own addresses (asset bundles, web images) once at start-up.
/// </summary>
public static class UIObjectFactory
{
    /// <summary>Makes <typeparamref name="T"/> for every image loader created from now on.</summary>
    public static void SetLoaderExtension<T>() where T : UILoader, new() => UISystem.Current.LoaderFactory = static () => new T();

    /// <summary>Makes <typeparamref name="T"/> for every 3D loader created from now on.</summary>
    public static void SetLoader3DExtension<T>() where T : UILoader3D, new() => UISystem.Current.Loader3DFactory = static () => new T();

    public static UILoader NewLoader() => UISystem.Current.LoaderFactory?.Invoke() ?? new UILoader();

    public static UILoader3D NewLoader3D() => UISystem.Current.Loader3DFactory?.Invoke() ?? new UILoader3D();
}
