namespace Nestwork.Persistence;

/// <summary>Shape class of the screen, from its height / width.</summary>
public enum DeviceAspect
{
    kIPhoneX = 0,
    kIPhone7 = 1,
    kIPad = 2,
    kWidescreen = 3,
    kNum = 4,
}
