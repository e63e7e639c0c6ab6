/*
 * Lists the device classes; Unknown makes GetdeviceType measure the screen first.
 */
namespace Quillon.Util.EngineEditor;

public enum DeviceType
{
    Phone = 0,
    Tablet = 1,
    Unknown = 2,
}
