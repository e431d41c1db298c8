/// <summary>A loaded sound clip.</summary>
public interface IAudioClip
{
    string Name { get; }

    float Length { get; }
}
