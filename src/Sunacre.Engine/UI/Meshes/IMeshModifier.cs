namespace Sunacre.Engine;

/// <summary>
/// A component that changes the mesh of the graphic on its own object. Every rebuild calls every modifier of
/// the object, enabled or not and in component order, after the graphic has filled the mesh; a modifier that
/// should do nothing while disabled checks that itself. Rebuilds happen only when the graphic is dirty.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh);
}
