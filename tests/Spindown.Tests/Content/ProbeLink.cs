/*
 * Mixes an object reference with plain and nested values in one record.
 */
using Spindown.Engine;

namespace Spindown.Tests.Content;

public struct ProbeLink
{
    public Transform at;
    public float weight;
    public ProbeSettings settings;
}
