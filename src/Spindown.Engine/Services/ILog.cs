/*
 * Takes text lines; FilePreferenceStore sends its warnings here too when the log is no
 * IWarningLog.
 */
namespace Spindown.Engine;

public interface ILog
{
    void Log(string line);
}
