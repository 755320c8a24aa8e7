namespace Manor.Bench.Budgets;
public static class MemoryBudget { public static int Run(string[] args) => 0; }
