using Xunit.Abstractions;
using Xunit.Sdk;

namespace Dohyo.Testing;

/// <summary>
/// Names the share of its project's tests that a slice assembly runs: slice <see cref="Index"/> (from 1) of
/// <see cref="Count"/>. The slices of a project compile the same sources, and <c>dotnet test</c> runs them as
/// processes side by side: tests that share a process's statics run one at a time inside each slice, but the
/// slices run at once.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class TestSliceAttribute(string index, string count) : Attribute
{
    public int Index { get; } = int.Parse(index, System.Globalization.CultureInfo.InvariantCulture);

    public int Count { get; } = int.Parse(count, System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// xunit's own framework, except that an assembly marked with <see cref="TestSliceAttribute"/> finds only its
/// slice's test cases: in each test class, case j (in the order xunit finds them, theory rows included) goes
/// to slice ((j + a number taken from the class's name) mod count) + 1. Every slice compiles the same sources,
/// so each case lands in exactly one slice, and every class's cases are spread over all of them. An assembly
/// without the attribute runs everything.
/// </summary>
public sealed class SlicedTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo)
    {
        var slice = assemblyInfo.GetCustomAttributes(typeof(TestSliceAttribute)).FirstOrDefault();
        if (slice == null)
        {
            return base.CreateDiscoverer(assemblyInfo);
        }

        var arguments = slice.GetConstructorArguments().Cast<string>().ToArray();
        var marked = new TestSliceAttribute(arguments[0], arguments[1]);
        return new SlicedDiscoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink, marked.Index - 1, marked.Count);
    }

    private sealed class SlicedDiscoverer(IAssemblyInfo assemblyInfo, ISourceInformationProvider sourceProvider, IMessageSink diagnosticMessageSink, int slice, int count)
        : XunitTestFrameworkDiscoverer(assemblyInfo, sourceProvider, diagnosticMessageSink)
    {
        protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus, ITestFrameworkDiscoveryOptions discoveryOptions)
        {
            using var share = new SliceBus(messageBus, StableNumber(testClass.Class.Name), slice, count);
            return base.FindTestsForType(testClass, includeSourceInformation, share, discoveryOptions);
        }

        /// <summary>A number from the class's name that is the same in every process (string hashes are not).</summary>
        private static int StableNumber(string name)
        {
            var number = 0;
            foreach (var c in name)
            {
                number = unchecked((number * 31) + c) & int.MaxValue;
            }

            return number;
        }
    }

    /// <summary>Passes on the discovery of every count-th test case, and every other message.</summary>
    private sealed class SliceBus(IMessageBus inner, int offset, int slice, int count) : IMessageBus
    {
        private int found;

        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestCaseDiscoveryMessage)
            {
                var mine = (offset + found) % count == slice;
                found++;
                if (!mine)
                {
                    return true;
                }
            }

            return inner.QueueMessage(message);
        }

        // The inner bus belongs to the discoverer, which disposes of it.
        public void Dispose()
        {
        }
    }
}
