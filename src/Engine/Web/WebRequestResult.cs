/*
 * Tells a web request still in progress from success and two failures.
 */
namespace Tinyplay.Engine.Web;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
}
