/*
 * Checks that each limit in ServiceOptions follows its environment variable, by setting the
 * variable to 7 and reading the limit from new options. The Limits table gives both the test cases
 * and the property to read, so a new entry is tested without further code.
 */
extern alias services;

using services::Shogi.Services;

namespace Shogi.Tests.Services;

/// <summary>The limits as the environment sets them: alone, since the environment is the whole process's.</summary>
[Collection(nameof(TheEnvironment))]
public class LimitsFromTheEnvironment
{
    private static readonly Dictionary<string, Func<ServiceOptions, int>> Limits = new()
    {
        ["SHOGI_MAX_FOLLOWERS"] = options => options.MaxFollowers,
        ["SHOGI_MAX_READS"] = options => options.MaxReads,
        ["SHOGI_MAX_WRITES"] = options => options.MaxWaitingWrites,
        ["SHOGI_MAX_RECORDS"] = options => options.MaxRecords,
        ["SHOGI_MAX_SEARCHES"] = options => options.MaxSearches,
    };

    public static TheoryData<string> Variables => [.. Limits.Keys];

    [Theory]
    [MemberData(nameof(Variables))]
    public void Each_limit_is_taken_from_its_variable(string variable)
    {
        Environment.SetEnvironmentVariable(variable, "7");
        try
        {
            Assert.Equal(7, Limits[variable](new ServiceOptions()));
        }
        finally
        {
            // Null removes the variable, even after a failed assertion, so options made later
            // don't inherit the 7.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }
}
