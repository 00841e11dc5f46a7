namespace Huehop.Engine;

/// <summary>A host that cannot change where the services are: the local ones, and every other choice refused.</summary>
public sealed class NoServicesSetting : IServicesSetting
{
    public const string Refusal = "online services cannot be changed here";

    public string stored => IServicesSetting.Local;

    public bool TryStore(string choice, out string error)
    {
        error = choice == IServicesSetting.Local ? "" : Refusal;
        return error.Length == 0;
    }
}
