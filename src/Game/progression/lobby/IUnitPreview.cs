/// <summary>A unit shown standing on the set-up battlefield; the scene that made it draws it until it is destroyed.</summary>
public interface IUnitPreview
{
    void Destroy();
}
