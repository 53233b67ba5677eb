-- A guest's device account that signed in to another account is closed, its credit moved there once.
ALTER TABLE accounts ADD COLUMN merged_into TEXT NULL REFERENCES accounts (id);
ALTER TABLE accounts ADD COLUMN closed_ms BIGINT NULL;
