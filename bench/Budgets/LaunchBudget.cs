namespace Manor.Bench.Budgets;
public static class LaunchBudget { public static int Run(string[] args) => 0; }
