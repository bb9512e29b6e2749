using System.Collections;

namespace Quillbase;

/// <summary>The loading bar and the hot update.</summary>
public sealed class UpdateManager : Base
{
    /// <summary>
    /// Receives the script's download table "update_check.updatetable" (file name → folder number). The batch
    /// download it starts is built with the hot update; until then the table is not acted on.
    /// </summary>
    public void StartUpdateByHash(Hashtable table) => ArgumentNullException.ThrowIfNull(table);
}
