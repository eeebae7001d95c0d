-- Small named values the program keeps (the test clock's offset, ...).
CREATE TABLE service_values (
    name TEXT PRIMARY KEY,
    value TEXT NOT NULL,
    updated_at TEXT NOT NULL
);
